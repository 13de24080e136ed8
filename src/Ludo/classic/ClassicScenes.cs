using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>Builds the classic variant's setup screen (its level 0): the "setup" object with its skin, title picture,
/// seat texts and button sound.</summary>
public static class ClassicSetupScene
{
    public static readonly string[] StatusTexts = { "OFF", "HUMAN", "COMPUTER" };

    public static void Build(Runtime rt)
    {
        // A setup object left over from an earlier visit would draw a second screen over this one.
        for (var old = rt.Find("setup"); old != null; old = rt.Find("setup")) rt.DestroyImmediate(old);

        var o = new SceneObject(rt, "setup");
        var audio = o.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var s = o.AddComponent<setup>();
        s.ludoSkin = ClassicGuiArt.SetupSkin();
        s.title = ClassicGuiArt.Title();
        s.pstatus = (string[])StatusTexts.Clone();
        s.navSound = ClassicSounds.Shared.Nav;
    }
}

/// <summary>
/// Builds the classic board (its level 1): the 56 tagged fields, the sixteen named base slots, the four switched-off
/// piece templates, the die, the computer player, the controller "game", the camera rig with its pivot, the turn
/// marker, a star for each seat for the winner's camera, the light, and the link to the winner's receiver.
/// </summary>
public static class ClassicBoardScene
{
    public const int PieceLayer = 8;
    public const int DiceLayer = 9;
    /// <summary>Name of the object outside the board that receives "ShowWinner".</summary>
    public const string PluginControllerName = "PluginController";
    public const float DieRestHeight = ClassicArt.DieSize * ClassicArt.DieScale / 2f;
    /// <summary>Distance from a seat's star at which the winner's camera stops closing in.</summary>
    public const float WinnerCameraDistance = 18f;

    public sealed class Refs
    {
        public game Game;
        public dice Dice;
        public CPU Cpu;
        public Camera Camera;
        public cam Cam;
        public campivot Pivot;
        public selection Marker;
        public SceneObject[] Templates = new SceneObject[5];
        public Transform[] Emblems = new Transform[5];
    }

    public static void Build(Runtime rt) => BuildScene(rt);

    public static Refs BuildScene(Runtime rt)
    {
        var refs = new Refs();
        rt.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        rt.Lighting.Ambient = ClassicArt.Ambient;
        rt.Lighting.GroundHeight = ClassicBoard.RestHeight + 0.02f;

        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<DirectionalLight>();
        ClassicArt.PlaceSun(sun.Transform);

        // The table, the board and its fields.
        var table = new SceneObject(rt, "Table");
        var tr = table.AddComponent<MeshRenderer>();
        tr.Mesh = ClassicArt.TableMesh();
        tr.Material = ClassicArt.TableMaterial();
        var board = new SceneObject(rt, "Board");
        var br = board.AddComponent<MeshRenderer>();
        br.Mesh = GameArt.BoardBase();
        br.Material = ClassicArt.BoardMaterial();
        var fieldMesh = ClassicArt.FieldMesh();
        var track = ClassicArt.TrackFieldMaterial();
        for (int n = 1; n <= ClassicBoard.FieldCount; n++)
        {
            int startOf = Array.IndexOf(ClassicBoard.StartFields, n);
            var material = startOf >= 1 ? ClassicArt.StartFieldMaterial(startOf)
                : ClassicBoard.IsTrack(n) ? track : ClassicArt.HomeFieldMaterial(ClassicBoard.HomeSeatOf(n));
            var r = MeshRenderer.Create(rt, "Field " + n, fieldMesh, material, ClassicBoard.FieldPosition(n), board.Transform);
            r.SceneObject.Tag = piece1.FieldTags[n];
        }
        var slotMesh = ClassicArt.SlotMesh();
        var baseNames = new string[5][];
        for (int s = 1; s <= 4; s++)
        {
            baseNames[s] = new string[5];
            baseNames[s][0] = "";
            var material = ClassicArt.SlotMaterial(s);
            for (int k = 1; k <= 4; k++)
            {
                baseNames[s][k] = ClassicBoard.BaseSlotName(s, k);
                MeshRenderer.Create(rt, baseNames[s][k], slotMesh, material, ClassicBoard.BaseSlot(s, k), board.Transform);
            }
        }

        // The piece templates, switched off: only their copies take part.
        var pieceMesh = ClassicArt.PieceMesh();
        for (int s = 1; s <= 4; s++)
        {
            var t = new SceneObject(rt, $"P{s} piece template") { Tag = ClassicBoard.SeatTags[s], Layer = PieceLayer };
            var r = t.AddComponent<MeshRenderer>();
            r.Mesh = pieceMesh;
            r.Material = ClassicArt.PieceMaterial(s);
            r.BlobShadow = true;
            r.BlobShadowRadius = 1.8f;
            var col = t.AddComponent<BoxCollider>();
            col.Center = new Vector3(0, 1.85f, 0);
            col.Size = new Vector3(2.8f, 3.8f, 2.8f);
            var p = t.AddComponent<piece1>();
            p.road = 0;
            p.roadLimit = 34;
            p.fieldLimit = ClassicBoard.FieldLimits[s];
            p.homeFields = ClassicBoard.HomeFields(s);
            p.skipFields = ClassicBoard.SkipFields(s);
            p.sField = ClassicBoard.StartFields[s];
            p.pMode = (int)PieceMode.@base;
            p.moveCurve = HopCurve();
            t.SetActive(false);
            refs.Templates[s] = t;
        }

        // The die.
        var dieObj = new SceneObject(rt, "dice") { Layer = DiceLayer };
        dieObj.Transform.Position = new Vector3(0, DieRestHeight, 0);
        dieObj.Transform.LocalScale = new Vector3(ClassicArt.DieScale);
        dieObj.Transform.EulerAngles = dice.Faces[dice.drop >= 1 && dice.drop <= 6 ? dice.drop : 6];
        var dr = dieObj.AddComponent<MeshRenderer>();
        dr.Mesh = GameArt.DieMesh();
        dr.Material = ClassicArt.DieMaterial();
        dr.BlobShadow = true;
        dr.BlobShadowRadius = 2.3f;
        dieObj.AddComponent<BoxCollider>().Size = new Vector3(ClassicArt.DieSize * 1.06f);
        refs.Dice = dieObj.AddComponent<dice>();

        // The computer player.
        var cpuObj = new SceneObject(rt, "CPU");
        var cpu = cpuObj.AddComponent<CPU>();
        cpu.throwDelay = 1.0f;
        cpu.selectDelay = 0.6f;
        cpu.newPiece = 150;
        cpu.canEat = 120;
        cpu.inHouse = 60;
        cpu.roadValue = 1;
        refs.Cpu = cpu;

        // A star in the middle of every base: what the winner's camera flies to.
        var emblemMesh = ClassicArt.EmblemMesh();
        for (int s = 1; s <= 4; s++)
        {
            var e = MeshRenderer.Create(rt, $"P{s} star", emblemMesh, ClassicArt.EmblemMaterial(s), ClassicBoard.Corner(s));
            refs.Emblems[s] = e.Transform;
        }

        // The turn marker.
        var marker = MeshRenderer.Create(rt, "selection", ClassicArt.MarkerMesh(), ClassicArt.MarkerMaterial(), new Vector3(27, 0.1f, 27));
        refs.Marker = marker.SceneObject.AddComponent<selection>();

        // The camera rig: the pivot turns to the seat in turn, the camera on it looks at the board from that side.
        var firstSeat = rt.Find("setup")?.GetComponent<setup>()?.gTurn ?? 1;
        var pivotObj = new SceneObject(rt, "campivot");
        refs.Pivot = pivotObj.AddComponent<campivot>();
        pivotObj.Transform.LocalEulerAngles = new Vector3(campivot.Pitch, 0, 0);
        var camObj = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(pivotObj.Transform, false);
        camObj.Transform.Position = ClassicArt.CameraPosition;
        camObj.Transform.LookAt(ClassicArt.CameraAim);
        refs.Camera = camObj.AddComponent<Camera>();
        refs.Camera.FieldOfView = ClassicArt.CameraFieldOfView;
        refs.Camera.NearClip = 1f;
        refs.Camera.FarClip = 400f;
        refs.Camera.BackgroundColor = ClassicArt.Background;
        refs.Cam = camObj.AddComponent<cam>();
        refs.Cam.dist = WinnerCameraDistance;
        refs.Cam.transArray = refs.Emblems;
        int[] angles = refs.Pivot.angles;
        if (firstSeat >= 1 && firstSeat < angles.Length)
            pivotObj.Transform.LocalEulerAngles = new Vector3(campivot.Pitch, angles[firstSeat], 0);

        // The controller.
        var gameObj = new SceneObject(rt, "game");
        var audio = gameObj.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var g = gameObj.AddComponent<game>();
        g.p1o = refs.Templates[1]; g.p2o = refs.Templates[2]; g.p3o = refs.Templates[3]; g.p4o = refs.Templates[4];
        g.p1base = baseNames[1]; g.p2base = baseNames[2]; g.p3base = baseNames[3]; g.p4base = baseNames[4];
        g.ludoSkin = ClassicGuiArt.HudSkin();
        var sounds = ClassicSounds.Shared;
        g.pieceSound = sounds.Hop;
        g.diceSound = sounds.DieStop;
        g.winSound = sounds.Win;
        g.pieceLayer = LayerMask.Of(PieceLayer);
        g.diceLayer = LayerMask.Of(DiceLayer);
        g.pluginController = rt.Find(PluginControllerName);
        var taps = gameObj.AddComponent<TapRelease>();
        taps.layerMask = LayerMask.Of(PieceLayer, DiceLayer);
        refs.Game = g;
        return refs;
    }

    /// <summary>The height of a hop: up from the field to 2.6 and down again, level at both ends.</summary>
    public static AnimationCurve HopCurve() => new(
        new AnimationCurve.Key(0f, ClassicBoard.RestHeight, 10f),
        new AnimationCurve.Key(0.5f, ClassicBoard.RestHeight + 2.6f, 0f),
        new AnimationCurve.Key(1f, ClassicBoard.RestHeight, -10f));
}
