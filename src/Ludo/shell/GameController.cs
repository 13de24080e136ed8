using System.Globalization;
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The one controller of the 3D game, reached everywhere through <see cref="Instance"/>. This file holds its state
/// and its lifecycle; its concerns are in the partial files named after them: the move rules
/// (<c>GameController.Rules.cs</c>), piece movement and captures (<c>GameController.Movement.cs</c>), the computer
/// player's choice (<c>GameController.ComputerPlayer.cs</c>) and the message banner (<c>GameController.Banner.cs</c>).
/// </summary>
public sealed partial class GameController : Component
{
    public static GameController Instance;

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
    /// <summary>Rewarded videos watched to the end in this run of the program.</summary>
    public int _NumAdsShown;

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

    /// <summary>The 3D die.</summary>
    public Transform _Dice;
    /// <summary>Layers on which a tap finds the die, and a piece.</summary>
    public int _DiceLayer;
    public int _PieceLayer;
    /// <summary>Ring placed at the corner of the seat whose turn it is.</summary>
    public SceneObject _TurnRing;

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

    // ---- the dice record ----

    /// <summary>Every roll of the running match, by seat; kept with the saved game under its own key.</summary>
    public RollRecord _RollRecord = new();
    /// <summary>The panel that shows the record, opened by the DICE buttons.</summary>
    public DicePanel _DicePanel;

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
        Runtime.Services.Analytics?.CustomEvent(GameOpenEvent);
    }

    public override void OnDisable()
    {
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
        // The computer seat's watchdog: a wait on a move never outlasts its limit.
        if (_IsLocal && _LoopCounter > WatchdogLimit)
        {
            _WaitingForPieceMove = false;
            _LoopCounter = 0;
        }
        AdvertisingDuties();
        KeyboardDuties();
    }

    public override void OnApplicationQuit()
    {
        var parameters = new Dictionary<string, object>
        {
            ["AdsWatched"] = _NumAdsShown,
            ["TimePlayed"] = Runtime.Clock.TimeSinceSceneLoad.ToString(CultureInfo.InvariantCulture),
        };
        Runtime.Services.Analytics?.CustomEvent(GameCloseEvent, parameters);
    }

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

    /// <summary>The watch-video button shows exactly while a video can be shown; the advertising pause runs down in
    /// real time, whatever the game's time scale.</summary>
    void AdvertisingDuties()
    {
        if (WatchAdButton != null)
        {
            var ads = Runtime.Services.Advertising;
            bool available = ads != null && ads.IsRewardedVideoAvailable();
            if (WatchAdButton.ActiveSelf != available) WatchAdButton.SetActive(available);
        }
        if (_AdCounter > 0) _AdCounter -= Runtime.Clock.UnscaledDeltaTime;
    }
}
