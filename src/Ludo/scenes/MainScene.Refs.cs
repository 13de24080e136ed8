using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    /// <summary>Handles to what the builder made, for the game's other parts and for tests, by the part of the scene
    /// they belong to.</summary>
    public sealed partial class Refs
    {
        // ---- the board and the match ----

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
        public StorageNotice StorageNotice;
        /// <summary>Shows or hides the seats' shapes.</summary>
        public SeatShapes SeatShapes;
        /// <summary>The round colour swatch of each seat label, by seat index (its shape icon stands in for it while
        /// the shapes are shown).</summary>
        public Image[] SeatSwatches = new Image[4];
        /// <summary>Each seat's shape icon (the picture on its label), by seat index, for the other places that show it.</summary>
        public Texture[] SeatShapeIcons = new Texture[4];
        /// <summary>The player's preferences, kept in their own file.</summary>
        public Preferences Preferences;

        // ---- the panels ----

        public SceneObject MainPanel, LocalPanel, GamePanel, QuestionPanel;
        public SceneObject PauseButton;
        public PlayerPanelController[] SeatRows = new PlayerPanelController[4];
        public QuestionPanelController Question;

        // main menu
        public Button LocalGameButton, OnlineButton, SocialButton, ARButton;
        /// <summary>The classic variant's way in: built hidden and unbound; the classic scenes show it and bind it.</summary>
        public Button ClassicButton;
        /// <summary>The watch-video button's place on the main menu: hidden until a video can be offered.</summary>
        public Button MenuWatchAdButton;
        /// <summary>Table mode's hidden status line on the main menu.</summary>
        public Text ARStatusText;
        /// <summary>REJOIN under SETTINGS and the line under it: hidden while no online match is remembered.</summary>
        public RejoinOffer Rejoin;
        // local-game menu
        public Button LocalPlayButton, LocalBackButton;
        public Button[] TypeLeftButtons = new Button[4], TypeRightButtons = new Button[4];
        public Button[] HatLeftButtons = new Button[4], HatRightButtons = new Button[4];
        /// <summary>Where each seat row of the local-game menu shows its live hat preview.</summary>
        public RectTransform[] HatPreviewSlots = new RectTransform[4];
        // question dialog
        public Button DialogLeftButton, DialogRightButton;
        // online play: the client, the sign-in, rooms and room screens, and the online match on the board
        public SceneObject LoginPanel, MultiPanel, RoomPanel;
        public OnlineClient Online;
        public LoginPanel LoginView;
        public MultiPanel MultiView;
        public RoomPanel RoomView;
        public OnlineMatch OnlineMatch;

        /// <summary>The sound toggles: on the main menu under the social and table-mode buttons, and with the
        /// in-game pause button (above it; the fast-forward button is below).</summary>
        public SoundButton MenuSound, GameSound;
        public Button MenuSoundButton, GameSoundButton;

        /// <summary>The main menu's SETTINGS button and the settings panel it opens.</summary>
        public Button SettingsButton;
        public SceneObject SettingsPanel;
        public SettingsPanel Settings;
        public Button SettingsBackButton;
        public Button MusicDownButton, MusicUpButton, EffectsDownButton, EffectsUpButton;
        /// <summary>The quiet line under the settings with the game's version ("Version 1.0.0").</summary>
        public Text VersionText;
        /// <summary>The » button of the in-game panel, and the fast-forward it switches.</summary>
        public Button FastForwardButton;
        public FastForward FastForward;

        /// <summary>The key numbers beside the pieces a human may choose.</summary>
        public PieceKeyHints KeyHints;
        /// <summary>Every roll of the match, and the panel that shows it.</summary>
        public DiceRecord DiceRecord;
        public DicePanel DicePanel;
        /// <summary>The DICE buttons: on the pause question's card, on the end-of-match panel; CLOSE on the dice panel.</summary>
        public Button QuestionDiceButton, GameOverDiceButton, DiceCloseButton;

        /// <summary>The new-hat panel, its window onto the row of hats, its accept button and its seat buttons.</summary>
        public HatPanel HatPanel;
        public CameraView HatRowView;
        public Button HatAcceptButton;
        public Button[] HatUseButtons = new Button[4];
        /// <summary>The watch-video button of the end-of-match panel.</summary>
        public Button GameOverWatchAdButton;

        // ---- the rewards ----

        public HatController Hats;
        public GameOverController GameOver;
        public GameOverPanel GameOverPanel;
        /// <summary>The camera that sees the game-over display, and the framed area of the panel it is shown in.</summary>
        public Camera GameOverCamera;
        public CameraView GameOverView;
        /// <summary>Each seat's hat preview rig, by seat index, and the view of it in the seat's row.</summary>
        public HatPreview[] HatPreviews = new HatPreview[4];
        public CameraView[] HatPreviewViews = new CameraView[4];
        /// <summary>The camera that will follow the row of hats in the new-hat draw.</summary>
        public Camera HatRowCamera;

        // ---- table mode ----

        /// <summary>The glow plane under the board's centre, turned towards the camera; its first child is the glow.</summary>
        public GlowPlaneOrient GlowPlane;
        public MeshRenderer Glow;
    }
}
