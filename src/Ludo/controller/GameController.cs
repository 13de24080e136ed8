using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The one controller of the 3D game, reached everywhere through <see cref="Instance"/>. Its concerns are in the
/// partial files of this folder, named after them:
/// <list type="bullet">
/// <item><c>GameController.cs</c>: its state, the scene's references and its lifecycle (the watchdog, the advertising duties).</item>
/// <item><c>GameController.Turn.cs</c>: the turn flow, from the first roll to the winner; the die, the change of turn and its save.</item>
/// <item><c>GameController.HumanInput.cs</c>: the human's taps and key requests, the die's invitation, the choice of a piece.</item>
/// <item><c>GameController.ComputerPlayer.cs</c>: the computer seat's choice of a piece.</item>
/// <item><c>GameController.Movement.cs</c>: piece movement, the hops and the captures.</item>
/// <item><c>GameController.Rules.cs</c>: the move rules, asked of the rules core on the board as it stands.</item>
/// <item><c>GameController.MatchSetup.cs</c>: a new match from the seat rows, a saved match continued, the board cleared.</item>
/// <item><c>GameController.Menus.cs</c>: the menus' and the in-game panel's buttons, the question dialog's answers.</item>
/// <item><c>GameController.Banner.cs</c>: the message banner.</item>
/// <item><c>GameController.Rewards.cs</c>: the rewarded video and its new hat.</item>
/// <item><c>GameController.AR.cs</c>: table mode's reserved hooks.</item>
/// </list>
/// The features that follow a match stand apart and are told what happens through <see cref="Events"/>
/// (<see cref="MatchEvents"/>): the dice record (<see cref="DiceRecord"/>) and the key numbers beside the pieces
/// (<see cref="PieceKeyHints"/>). Fast-forward (<see cref="FastForward"/>) and the keys of a match
/// (<see cref="MatchKeys"/>) are components of their own that look at the match and call its public operations.
/// </summary>
public sealed partial class GameController : Component
{
    static readonly RuntimeSlot<GameController> _instance = new();

    /// <summary>The one controller of the game running on this thread (each runtime has its own: see
    /// <see cref="Runtime.Current"/>); null before the main scene has made it.</summary>
    public static GameController Instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }

    // ---- the match ----

    /// <summary>The seats; position n − 1 holds seat n.</summary>
    public PlayerController[] _Players = new PlayerController[4];
    public PlayerController _CurrentPlayer;
    public PieceController _CurrentPiece;
    /// <summary>Value of the last roll, 1–6; −1 while a roll is under way.</summary>
    public int _DiceNumber = -1;
    /// <summary>Rolls the current seat has used this turn; 99 ends the turn after the move.</summary>
    public int _Count;
    public bool _WaitingForInput;
    public bool _WaitingForPieceMove;
    /// <summary>True for matches on this device.</summary>
    public bool _IsLocal = true;
    /// <summary>Seconds a computer seat has spent waiting this turn (the watchdog reads it).</summary>
    public float _LoopCounter;

    /// <summary>The running match; null until the first match is started or continued.</summary>
    public MatchRecord _MatchRecord;
    /// <summary>Set when a seat has won; ends the turn loop.</summary>
    public bool _EndTurn;
    /// <summary>The die's cryptographic random source.</summary>
    public IRandomBytes _Provider;
    /// <summary>The die's invitation shake while a human may roll, or null.</summary>
    public Tween DiceTweener;
    /// <summary>Seconds left of the advertising pause; a finished turn does not pass on while it is above 0.</summary>
    public float _AdCounter;
    /// <summary>Rewarded videos watched to the end in this run of the program. Kept with the launch (the runtime's
    /// services), not with this controller, so a visit to the classic variant does not start it again.</summary>
    public int _NumAdsShown
    {
        get => Runtime.Services.Session.AdsWatched;
        set => Runtime.Services.Session.AdsWatched = value;
    }

    // ---- scene references ----

    /// <summary>The menus and panels.</summary>
    public SceneObject _MainPanel;
    public SceneObject _LocalPanel;
    public SceneObject _GamePanel;
    public SceneObject _QuestionPanel;
    public SceneObject _LoginPanel;
    public SceneObject _MultiPanel;
    /// <summary>The pause button of the in-game panel.</summary>
    public SceneObject _PauseButton;
    /// <summary>The seat rows of the local-game menu; position n − 1 holds seat n.</summary>
    public PlayerPanelController[] _PlayerPanels = new PlayerPanelController[4];
    public QuestionPanelController _QuestionPanelController;
    public GameOverPanel GameOverPanel;
    /// <summary>The watch-video button of the menus.</summary>
    public SceneObject WatchAdButton;

    // ---- the rewarded video ----

    /// <summary>The new-hat panel, opened as the reward of a video watched to the end.</summary>
    public HatPanel HatPanel;
    /// <summary>The watch-video button of the end-of-match panel; it follows the same rule as <see cref="WatchAdButton"/>.</summary>
    public SceneObject GameOverWatchAdButton;

    /// <summary>The 3D die.</summary>
    public Transform _Dice;
    /// <summary>Layers on which a tap finds the die, and a piece.</summary>
    public int _DiceLayer;
    public int _PieceLayer;
    /// <summary>Ring placed at the corner of the seat whose turn it is.</summary>
    public SceneObject _TurnRing;

    // ---- table mode (augmented reality): reserved. The scene sets the references; nothing reads or writes any
    // of these yet (GameController.AR.cs) ----

    /// <summary>The table-mode button of the main menu.</summary>
    public SceneObject _ARButton;
    /// <summary>A text of table mode (the button's label).</summary>
    public Text ARText;
    /// <summary>The board's own camera, used while table mode is off.</summary>
    public SceneObject _NonARCamera;
    public bool _ARSupported;
    public bool _AROn;
    public bool _ARSearching;
    /// <summary>Where the board stands: its centre.</summary>
    public Transform Center;
    /// <summary>The planes behind the board (its glow plane).</summary>
    public SceneObject BackgroundPlanes;
    public float _ScaleDelta;
    public float _RotationDelta;
    public Pose CurrentPose = Pose.Identity;
    /// <summary>Status line of table mode, hidden.</summary>
    public Text ARStatusText;

    // ---- movement ----

    /// <summary>The hop under way, or null.</summary>
    public Tween _PieceSequence;
    public static readonly Vector3 SquashScale = new(2f, 0.1f, 2f);
    static readonly WaitForSeconds WaitHop = new(HopPause);
    static readonly WaitForSeconds WaitSettle = new(SettleTime);
    static readonly WaitForSeconds WaitGoal = new(GoalPause);
    static readonly WaitForSeconds WaitCapture = new(CapturePause);

    // ---- the computer player ----

    readonly List<PieceController> _candidates = new(4);

    // ---- the message banner and the panels ----

    /// <summary>The message banner; its object is active only while a message shows.</summary>
    public Text GameText;
    public Tween GameTextTweener;
    /// <summary>Seconds a menu panel takes to slide, and its wait before sliding in.</summary>
    public static float ScreenTransistionTime = 0.1f;
    public static Ease ScreenEase = Ease.Linear;

    /// <summary>The settings panel of the main menu.</summary>
    public SceneObject _SettingsPanel;

    /// <summary>The dice panel, opened by the DICE buttons; the end of a match puts it away.</summary>
    public DicePanel _DicePanel;

    // ---- what happens in a match, for the features that follow it ----

    /// <summary>The match's events: the dice record and the key numbers beside the pieces listen to them.</summary>
    public readonly MatchEvents Events = new();

    // ---- lifecycle ----

    /// <summary>Seconds a computer seat may wait on a move before the watchdog lets the turn go on.</summary>
    public const float WatchdogLimit = 15f;

    public override void Awake()
    {
        Instance = this;
        Runtime.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        Runtime.Screen.TargetFrameRate = 60;
        _Provider = Runtime.Services.RandomBytes;
        SettleConsent();
    }

    public override void OnEnable()
    {
        _gestures = Runtime.Services.Gestures;
        if (_gestures != null)
        {
            _gestures.Pinch += On_Pinch;
            _gestures.Twist += On_Twist;
            _gestures.SimpleTap += On_SimpleTap;
        }
        // Once per launch: coming back from the classic variant enables a new controller, but opens no new game.
        LaunchAnalytics.Open(Runtime);
    }

    public override void OnDisable()
    {
        CloseStoppedPieceChoice();
        if (_gestures == null) return;
        _gestures.Pinch -= On_Pinch;
        _gestures.Twist -= On_Twist;
        _gestures.SimpleTap -= On_SimpleTap;
        _gestures = null;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Update()
    {
        BannerSkip();
        CloseStoppedPieceChoice();
        // The computer seat's watchdog: a wait on a move never outlasts its limit.
        if (_IsLocal && _LoopCounter > WatchdogLimit)
        {
            _WaitingForPieceMove = false;
            _LoopCounter = 0;
        }
        AdvertisingDuties();
    }

    /// <summary>"Game Close", with the videos watched and the real seconds played in the whole launch.</summary>
    public override void OnApplicationQuit() => LaunchAnalytics.Close(Runtime);

    public const string GameOpenEvent = "Game Open";
    public const string GameCloseEvent = "Game Close";

    /// <summary>The gesture recogniser the handlers are registered with while the controller is enabled.</summary>
    GestureRecognizer _gestures;

    /// <summary>Advertising starts only once the player has answered the consent question; until then it is asked.</summary>
    void SettleConsent()
    {
        var ads = Runtime.Services.Advertising;
        if (ads == null) return;
        if (ads.HasConsentRecord()) ads.Initialize();
        else _QuestionPanelController?.AskQuestion(QuestionPanelController.QuestionType.GDPR);
    }

    /// <summary>The watch-video buttons show exactly while a video can be shown and a hat can still be won by it;
    /// the advertising pause runs down in real time, whatever the game's time scale.</summary>
    void AdvertisingDuties()
    {
        if (WatchAdButton != null || GameOverWatchAdButton != null)
        {
            bool offer = CanOfferRewardAd();
            if (WatchAdButton != null && WatchAdButton.ActiveSelf != offer) WatchAdButton.SetActive(offer);
            if (GameOverWatchAdButton != null && GameOverWatchAdButton.ActiveSelf != offer) GameOverWatchAdButton.SetActive(offer);
        }
        if (_AdCounter > 0) _AdCounter -= Runtime.Clock.UnscaledDeltaTime;
    }
}
