using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the main scene of the 3D game: the board with its squares, yards, seats and pieces, the die,
/// the turn ring, the fireworks, camera and light, the game controller and the audio manager, the rewards' stages,
/// and the UI canvas with its panels, each made by its own builder (scenes/panels). Tests build the very same
/// scene.</summary>
public static partial class MainScene
{
    public const int PieceLayer = 8;
    public const int DiceLayer = 9;
    public const float DieRestHeight = 2.2f;
    public static readonly Vector3 DiePosition = new(0, DieRestHeight, 0);
    public static readonly Vector3 FireworkPosition = new(0, 12f, 0);
    /// <summary>Longest name a seat's field takes.</summary>
    public const int NameLength = Ludo.Rules.PlayerName.MaxLength;
    /// <summary>The words on the buttons that offer the rewarded video.</summary>
    public const string WatchAdLabel = "★  WATCH A VIDEO, WIN A HAT";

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

        // The canvas, and on it first of all the seat labels, so that every panel is drawn over them.
        BuildCanvas(rt, refs);
        var ui = SeatLabelsBuilder.Build(refs.Canvas.Transform, refs);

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
        // Fast-forward's update comes right after the controller's: it sees the match as the controller's update left it.
        refs.FastForward = gcObj.AddComponent<FastForward>();
        refs.FastForward.Game = gc;
        gc._Players = refs.Seats;
        gc._Dice = dice.Transform;
        gc._DiceLayer = LayerMask.Of(DiceLayer);
        gc._PieceLayer = LayerMask.Of(PieceLayer);
        gc._TurnRing = ring;
        refs.Game = gc;
        gcObj.AddComponent<LastRollLabels>().Game = gc;
        // The features that follow the match through its events.
        refs.DiceRecord = gcObj.AddComponent<DiceRecord>();
        refs.DiceRecord.Follow(gc);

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

        BuildPanels(rt, refs);
        FrameBoard(refs);

        // The key numbers beside the pieces, on a canvas of their own under every panel. Built last, so that each frame
        // they follow the pieces after the camera has framed the board.
        refs.KeyHints = PieceKeyHints.Create(rt);
        refs.KeyHints.Follow(gc);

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

    /// <summary>
    /// Makes any board spot, the goal and the yard spots included. It returns the Transform because
    /// that is what the paths and _Yard store.
    /// </summary>
    static Transform MakeSquare(Runtime rt, Transform parent, string name, string tag, Vector3 position, Mesh mesh, Material material)
    {
        var r = MeshRenderer.Create(rt, name, mesh, material, position, parent);
        r.SceneObject.Tag = tag;
        return r.Transform;
    }

    /// <summary>The UI canvas: every panel is laid out inside 1920 × 1080 units, and the canvas is never smaller
    /// than that, so a window of another shape gets its extra room at the sides (wide) or above and below (narrow).</summary>
    static void BuildCanvas(Runtime rt, Refs refs)
    {
        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<RectTransform>();
        refs.Canvas = canvasObj.AddComponent<Canvas>();
        refs.Canvas.ReferenceResolution = new Vector2(1920, 1080);
        refs.Canvas.ScaleMode = CanvasScaleMode.Expand;
    }

    /// <summary>The panels, each by its own builder, in drawing order (later ones are drawn over earlier ones): the
    /// end-of-match panel, the menus, the in-match panel and the question dialog, the settings, the new-hat panel,
    /// the dice panel, then the banner and the storage notice over all. The 3D parts they show (the rewards' stages,
    /// table mode's glow, the seats' shapes) are built between them where the panels need them.</summary>
    static void BuildPanels(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var canvas = refs.Canvas.Transform;

        var pieceMesh = GameArt.PieceMesh();
        BuildHats(rt, refs);
        BuildGameOverDisplay(rt, refs, pieceMesh);
        GameOverPanelBuilder.Build(canvas, refs);
        BuildHatPreviewRigs(rt, refs, pieceMesh);

        // Online play's client, which the main menu's online button and the online panels talk to.
        refs.Online = new SceneObject(rt, "Online").AddComponent<OnlineClient>();
        refs.Online.Game = gc;
        gc.Online = refs.Online;

        MainMenuBuilder.Build(canvas, refs);
        LocalGameMenuBuilder.Build(canvas, refs);
        MatchPanelBuilder.Build(canvas, refs);
        OnlineMatchBuilder.Build(canvas, refs);
        MultiPanelBuilder.Build(canvas, refs);
        LoginPanelBuilder.Build(canvas, refs);
        RoomPanelBuilder.Build(canvas, refs);
        QuestionDialogBuilder.Build(canvas, refs);
        gc._MainPanel = refs.MainPanel;
        gc._LocalPanel = refs.LocalPanel;
        gc._GamePanel = refs.GamePanel;
        gc._QuestionPanel = refs.QuestionPanel;
        gc._LoginPanel = refs.LoginPanel;
        gc._MultiPanel = refs.MultiPanel;
        gc._PauseButton = refs.PauseButton;
        // Esc on the local-game menu and on SETTINGS presses their back buttons; the match's own keys are taken
        // behind every panel, on the canvas itself.
        refs.LocalPanel.AddComponent<MenuBackKey>().BackButton = refs.LocalBackButton.SceneObject;
        refs.Canvas.SceneObject.AddComponent<MatchKeys>().Game = gc;
        gc._PlayerPanels = refs.SeatRows;
        gc._QuestionPanelController = refs.Question;

        var prefs = new SceneObject(rt, "Preferences").AddComponent<Preferences>();
        prefs.SeatShapes = refs.SeatShapes;
        prefs.Game = gc;
        prefs.FastForward = refs.FastForward;
        refs.Preferences = prefs;
        refs.Online.Preferences = prefs;
        SettingsPanelBuilder.Build(canvas, refs);
        gc._SettingsPanel = refs.SettingsPanel;
        refs.SettingsPanel.AddComponent<MenuBackKey>().BackButton = refs.SettingsBackButton.SceneObject;

        BuildTableMode(rt, refs);

        refs.Hats.Effect = BuildHatBurstTemplate(rt);
        var hats = HatPanelBuilder.Build(canvas, refs);
        refs.Hats.HatPanel = hats;
        gc.HatPanel = hats;
        refs.HatPanel = hats;

        BuildSeatShapes(rt, refs);
        DicePanelBuilder.Build(canvas, refs);
        gc.GameText = BannerBuilder.Build(canvas);
        refs.StorageNotice = StorageNoticeBuilder.Build(canvas);
    }
}
