using Ludo.Platform;

namespace Ludo;

public sealed partial class GameController
{
    public const float WatchdogLimit = 15f;

    /// <summary>True for matches on this device.</summary>
    public bool _IsLocal = true;

    public override void Awake()
    {
        Instance = this;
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
    }
}
