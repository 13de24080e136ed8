using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the main scene of the 3D game: the board with its squares, yards, seats and pieces, the die,
/// the turn ring, the fireworks, camera and light, the UI canvas with the banner and seat labels, the game
/// controller and the audio manager. Tests build the very same scene.</summary>
public static partial class MainScene
{
    public const int PieceLayer = 8;
    public const int DiceLayer = 9;
    public const float DieRestHeight = 2.2f;
    public static readonly Vector3 DiePosition = new(0, DieRestHeight, 0);
    public static readonly Vector3 FireworkPosition = new(0, 12f, 0);

    /// <summary>Handles to what the builder made, for the game's other parts and for tests.</summary>
    public sealed partial class Refs
    {
        public GameController Game;
        public PlayerController[] Seats = new PlayerController[4];
        public Transform[] TrackSquares = new Transform[BoardLayout.TrackLength];
        public Transform[,] HomeSquares = new Transform[4, BoardLayout.HomeLength];
        public Transform Goal;
        public SceneObject Dice;
        public SceneObject TurnRing;
        public Camera Camera;
        /// <summary>Frames the board for the window, clear of the widgets around it.</summary>
        public BoardFraming Framing;
        public Canvas Canvas;
        public AudioManager Audio;
        /// <summary>Where each seat row of the local-game menu shows its live hat preview.</summary>
        public RectTransform[] HatPreviewSlots = new RectTransform[4];
        public StorageNotice StorageNotice;
        /// <summary>Shows or hides the seats' shapes.</summary>
        public SeatShapes SeatShapes;
    }

    /// <summary>Builds the scene into <paramref name="rt"/> and returns what it made.</summary>
    public static Refs BuildScene(Runtime rt)
    {
        var refs = new Refs();
        rt.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        rt.Screen.TargetFrameRate = 60;

        // camera and light
        var camObj = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
        refs.Camera = camObj.AddComponent<Camera>();
        refs.Camera.BackgroundColor = new Vector4(0.12f, 0.14f, 0.2f, 1f);
        GameArt.PlaceCamera(camObj.Transform, refs.Camera);
        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<DirectionalLight>();
        GameArt.PlaceSun(sun.Transform);
        rt.Lighting.Ambient = GameArt.AmbientColor;
        rt.Lighting.GroundHeight = BoardLayout.SquareTop + 0.02f;

        // board and squares
        var board = new SceneObject(rt, "Board");
        var boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.Mesh = GameArt.BoardBase();
        boardRenderer.Material = GameArt.BoardMaterial();
        var squareMesh = GameArt.SquareMesh();
        var squares = new SceneObject(rt, "Squares");
        squares.Transform.SetParent(board.Transform, false);

        for (int i = 0; i < BoardLayout.TrackLength; i++)
        {
            bool start = i % BoardLayout.SeatOffset == 0;
            var kind = start ? SquareKind.Start : SquareKind.Track;
            refs.TrackSquares[i] = MakeSquare(rt, squares.Transform, "Square " + BoardLayout.TrackTag(i), BoardLayout.TrackTag(i),
                BoardLayout.World(BoardLayout.TrackCells[i]), squareMesh, GameArt.SquareMaterial(kind, start ? i / BoardLayout.SeatOffset : 0));
        }
        for (int seat = 0; seat < 4; seat++)
        {
            var cells = BoardLayout.HomeCells(seat);
            for (int i = 0; i < BoardLayout.HomeLength; i++)
            {
                string tag = BoardLayout.HomeTag(seat + 1, i + 1);
                refs.HomeSquares[seat, i] = MakeSquare(rt, squares.Transform, "Square " + tag, tag,
                    BoardLayout.World(cells[i]), squareMesh, GameArt.SquareMaterial(SquareKind.Home, seat));
            }
        }
        refs.Goal = MakeSquare(rt, squares.Transform, "Square Goal", BoardLayout.GoalTag, BoardLayout.World((0, 0)),
            GameArt.GoalMesh(), GameArt.SquareMaterial(SquareKind.Goal, 0));

        // UI: banner and seat labels
        var ui = BuildCanvas(rt, refs);

        // seats, yards and pieces
        var pieceMesh = GameArt.PieceMesh();
        var yards = new SceneObject(rt, "Yards");
        yards.Transform.SetParent(board.Transform, false);
        for (int seat = 0; seat < 4; seat++)
        {
            int n = seat + 1;
            var seatObj = new SceneObject(rt, "Player" + n);
            var pc = seatObj.AddComponent<PlayerController>();
            pc.PlayerIndex = n;
            pc._PlayerName = "P" + n;
            pc.PlayerColor = GameArt.SeatColors[seat];
            pc.NameText = ui.Names[seat];
            pc.BGImage = ui.Backgrounds[seat];
            pc._YourTurnButton = ui.TurnMarkers[seat];
            pc.TurnMarkerText = ui.MarkerTexts[seat];
            ui.TurnMarkers[seat].AddComponent<TurnMarker>().Seat = pc;
            pc.LastRollFace = ui.LastRolls[seat];
            for (int i = 0; i < BoardLayout.TrackLength; i++)
                pc._Fields[i] = refs.TrackSquares[(BoardLayout.StartIndex(seat) + i) % BoardLayout.TrackLength];
            for (int i = 0; i < BoardLayout.HomeLength; i++)
                pc._Fields[BoardLayout.TrackLength + i] = refs.HomeSquares[seat, i];
            pc._Fields[BoardLayout.GoalIndex] = refs.Goal;
            pc._FireWorkTemplate = GameArt.MakeFireworkTemplate(rt, seat, FireworkPosition);

            var yardCells = BoardLayout.YardCells(seat);
            var pieceMaterial = GameArt.PieceMaterial(seat);
            for (int k = 0; k < 4; k++)
            {
                var spot = MakeSquare(rt, yards.Transform, $"Yard P{n}-{k + 1}", "Untagged", BoardLayout.World(yardCells[k]),
                    squareMesh, GameArt.SquareMaterial(SquareKind.Yard, seat));
                var pieceObj = new SceneObject(rt, $"Piece P{n}-{k + 1}") { Tag = pc._PlayerName, Layer = PieceLayer };
                pieceObj.Transform.SetParent(seatObj.Transform, false);
                pieceObj.Transform.Position = spot.Position;
                pieceObj.Transform.LocalScale = new Vector3(PieceController.RestScale);
                var r = pieceObj.AddComponent<MeshRenderer>();
                r.Mesh = pieceMesh;
                r.Material = pieceMaterial;
                r.BlobShadow = true;
                r.BlobShadowRadius = 1.9f;
                var col = pieceObj.AddComponent<BoxCollider>();
                col.Center = new Vector3(0, 1.5f, 0);
                col.Size = new Vector3(2.6f, 3.2f, 2.6f);
                var piece = pieceObj.AddComponent<PieceController>();
                piece._Yard = spot;
                piece._PlayerController = pc;
                pc._Pieces[k] = piece;
            }
            refs.Seats[seat] = pc;
        }

        // the die
        var dice = new SceneObject(rt, "Dice") { Layer = DiceLayer };
        dice.Transform.Position = DiePosition;
        dice.Transform.LocalScale = new Vector3(1.25f);
        dice.Transform.EulerAngles = new Vector3(0, 135, 0);
        var dr = dice.AddComponent<MeshRenderer>();
        dr.Mesh = GameArt.DieMesh();
        dr.Material = GameArt.DieMaterial();
        dr.BlobShadow = true;
        dr.BlobShadowRadius = 2.4f;
        dice.AddComponent<BoxCollider>().Size = new Vector3(3.2f);
        refs.Dice = dice;

        // the turn ring, placed under an anchor at the board's centre
        var ringAnchor = new SceneObject(rt, "Turn Ring Anchor");
        var ring = new SceneObject(rt, "TurnRing");
        ring.Transform.SetParent(ringAnchor.Transform, false);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = GameArt.RingMesh();
        rr.Material = refs.Seats[0]._Pieces[0].GetComponent<MeshRenderer>().Material;
        ring.SetActive(false);
        refs.TurnRing = ring;

        // the controller
        var gcObj = new SceneObject(rt, "GameController");
        var gc = gcObj.AddComponent<GameController>();
        gc._Players = refs.Seats;
        gc._Dice = dice.Transform;
        gc._DiceLayer = LayerMask.Of(DiceLayer);
        gc._PieceLayer = LayerMask.Of(PieceLayer);
        gc._TurnRing = ring;
        refs.Game = gc;
        gcObj.AddComponent<LastRollLabels>().Game = gc;

        // sound
        var sounds = GameSounds.Shared;
        var amObj = new SceneObject(rt, "AudioManager");
        var am = amObj.AddComponent<AudioManager>();
        am.musicList = sounds.Music;
        am.diceRollSound = sounds.DiceRoll;
        am.movePieceSound = sounds.MoveKnock;
        am.crushPieceSound = sounds.Squash;
        am.nextTurnSound = sounds.TurnChime;
        am.winSound = sounds.WinFanfare;
        am.inGoalSound = sounds.GoalSparkle;
        am.buttonSound = sounds.ButtonClick;
        refs.Audio = am;

        refs.SeatShapes = new SceneObject(rt, "SeatShapes").AddComponent<SeatShapes>();

        // The panels, in drawing order: the end of the match and the rewards, the menus, then the banner over all.
        BuildRewards(rt, refs);
        BuildMenus(rt, refs);
        BuildSettings(rt, refs);
        BuildSoundAndTableMode(rt, refs);
        AttachHatPreviews(rt, refs);
        BuildRewardedVideo(rt, refs);
        BuildSeatShapes(rt, refs);
        BuildDicePanel(rt, refs);
        gc.GameText = BuildBanner(rt, refs.Canvas);
        refs.StorageNotice = BuildStorageNotice(rt, refs.Canvas);
        FrameBoard(refs);

        return refs;
    }

    /// <summary>The camera frames the board around the widgets that stand beside it during a match.</summary>
    static void FrameBoard(Refs refs)
    {
        var framing = refs.Camera.SceneObject.AddComponent<BoardFraming>();
        foreach (var seat in refs.Seats) framing.KeepClear.Add(seat.BGImage.RectTransform);
        framing.KeepClear.Add(refs.PauseButton.GetComponent<RectTransform>());
        framing.KeepClear.Add(refs.GameSoundButton.GetComponent<RectTransform>());
        framing.KeepClear.Add(refs.FastForwardButton.GetComponent<RectTransform>());
        refs.Framing = framing;
    }

    static Transform MakeSquare(Runtime rt, Transform parent, string name, string tag, Vector3 position, Mesh mesh, Material material)
    {
        var r = MeshRenderer.Create(rt, name, mesh, material, position, parent);
        r.SceneObject.Tag = tag;
        return r.Transform;
    }

    sealed class UiRefs
    {
        public Text[] Names = new Text[4];
        public Image[] Backgrounds = new Image[4];
        public SceneObject[] TurnMarkers = new SceneObject[4];
        public Text[] MarkerTexts = new Text[4];
        public DieFace[] LastRolls = new DieFace[4];
    }

    /// <summary>A seat label's size in canvas units, and its background.</summary>
    const float SeatLabelWidth = 330, SeatLabelHeight = 84;
    static readonly Vector4 SeatLabelColor = new(0.08f, 0.09f, 0.13f, 0.78f);

    static UiRefs BuildCanvas(Runtime rt, Refs refs)
    {
        var ui = new UiRefs();
        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<RectTransform>();
        refs.Canvas = canvasObj.AddComponent<Canvas>();
        refs.Canvas.ReferenceResolution = new Vector2(1920, 1080);
        // Every panel is laid out inside 1920 × 1080 units, and the canvas is never smaller than that: a window of
        // another shape gets its extra room at the sides (wide) or above and below (narrow).
        refs.Canvas.ScaleMode = CanvasScaleMode.Expand;

        // Seat labels in the screen corners nearest each seat's yard (anchors have y up: 0 is the bottom). Beside each
        // label, towards the middle of the screen, the face of the last roll when the seat threw it; the turn marker
        // stands on the label's edge that faces into the screen, flush with the window's side, where the board's
        // corners do not come.
        var corners = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        for (int seat = 0; seat < 4; seat++)
        {
            var a = corners[seat];
            bool left = a.X < 0.5f, bottom = a.Y < 0.5f;
            var label = UiBuild.Panel(rt, canvasObj.Transform, "Seat Label " + (seat + 1), a, a, a,
                new Vector2(left ? 30 : -30, bottom ? 30 : -30), new Vector2(SeatLabelWidth, SeatLabelHeight));
            var bg = label.AddComponent<Image>();
            bg.Color = SeatLabelColor;
            bg.CornerRadius = 18;
            ui.Backgrounds[seat] = bg;
            var swatch = UiBuild.Panel(rt, label.Transform, "Colour", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(18, 0), new Vector2(40, 40));
            var sw = swatch.AddComponent<Image>();
            sw.Color = GameArt.LegibleOn(GameArt.SeatColors[seat], GameArt.Over(SeatLabelColor, refs.Camera.BackgroundColor));
            sw.CornerRadius = 20;
            refs.SeatSwatches[seat] = sw;
            var name = UiBuild.Panel(rt, label.Transform, "Name", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
                new Vector2(36, 0), new Vector2(-90, 0));
            var text = name.AddComponent<Text>();
            text.Value = "Player " + (seat + 1);
            text.FontSize = 34;
            text.Color = Vector4.One;
            text.Alignment = TextAlignment.MiddleLeft;
            // A long name shrinks a little, then ends in an ellipsis: it never leaves its label.
            text.Wrap = false;
            text.Fit = TextFit.ShrinkThenCut;
            text.MinFitScale = 0.8f;
            ui.Names[seat] = text;

            var marker = UiBuild.Panel(rt, label.Transform, "Your Turn", new Vector2(left ? 0 : 1, bottom ? 1 : 0),
                new Vector2(left ? 0 : 1, bottom ? 1 : 0), new Vector2(left ? 0 : 1, bottom ? 0 : 1), new Vector2(0, bottom ? 10 : -10),
                new Vector2(220, 46));
            var mi = marker.AddComponent<Image>();
            mi.Color = GameArt.SeatColors[seat];
            mi.CornerRadius = 23;
            var mt = UiBuild.Panel(rt, marker.Transform, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
                .AddComponent<Text>();
            mt.Value = PlayerController.YourTurnText;
            mt.FontSize = 28;
            mt.Bold = true;
            mt.Color = GameArt.TextColorOn(GameArt.SeatColors[seat]);
            mt.Alignment = TextAlignment.MiddleCenter;
            ui.MarkerTexts[seat] = mt;
            marker.SetActive(false);
            ui.TurnMarkers[seat] = marker;

            var face = DieFace.Create(label.Transform, "Last Roll", SeatLabelHeight, new Vector4(0.96f, 0.96f, 0.98f, 1f),
                new Vector4(0.1f, 0.1f, 0.14f, 1f), GameArt.LegibleOn(GameArt.SeatColors[seat], refs.Camera.BackgroundColor));
            var fr = face.GetComponent<RectTransform>();
            fr.AnchorMin = fr.AnchorMax = new Vector2(left ? 1 : 0, 0.5f);
            fr.Pivot = new Vector2(left ? 0 : 1, 0.5f);
            fr.AnchoredPosition = new Vector2(left ? 12 : -12, 0);
            ui.LastRolls[seat] = face;
        }

        return ui;
    }

    /// <summary>The line at the top of the screen that says when progress is not being kept.</summary>
    static StorageNotice BuildStorageNotice(Runtime rt, Canvas canvas)
    {
        var holder = UiBuild.Panel(rt, canvas.Transform, "Storage Notice", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1240, 64));
        var notice = holder.AddComponent<StorageNotice>();
        var strip = UiBuild.Panel(rt, holder.Transform, "Strip", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = strip.AddComponent<Image>();
        bg.Color = new Vector4(0.45f, 0.12f, 0.1f, 0.92f);
        bg.CornerRadius = 14;
        var text = UiBuild.Panel(rt, strip.Transform, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(-40, 0)).AddComponent<Text>();
        text.FontSize = 30;
        text.Color = new Vector4(1f, 0.95f, 0.9f, 1f);
        text.Alignment = TextAlignment.MiddleCenter;
        notice.NoticeText = text;
        notice.Strip = strip;
        strip.SetActive(false);
        return notice;
    }

    /// <summary>The message banner, in the middle of the screen, hidden until a message shows.</summary>
    static Text BuildBanner(Runtime rt, Canvas canvas)
    {
        var bannerObj = UiBuild.Panel(rt, canvas.Transform, "GameText", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1400, 160));
        var banner = bannerObj.AddComponent<Text>();
        banner.FontSize = 96;
        banner.Bold = true;
        banner.Color = new Vector4(1f, 0.96f, 0.85f, 1f);
        banner.Outline = true;
        banner.Alignment = TextAlignment.MiddleCenter;
        bannerObj.SetActive(false);
        return banner;
    }
}

/// <summary>Small helpers for building UI objects by code.</summary>
public static class UiBuild
{
    public static SceneObject Panel(Runtime rt, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return o;
    }
}
