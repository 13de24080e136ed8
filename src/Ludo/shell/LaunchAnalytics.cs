using System.Globalization;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The launch's own events: "Game Open" once when the game opens and "Game Close" once when it is quit, however
/// often the player goes to the classic variant and back, and from whichever scene the game is quit. What a launch
/// has reported and the videos watched in it are kept by the runtime's services (<see cref="Services.Session"/>),
/// which outlive every scene; the game controller of each visit to the main game reads and adds to them.
/// <para>"TimePlayed" is the real time of the launch in seconds: the runtime's unscaled clock, from the launch's first
/// frame to the quit. Fast-forward does not stretch it, and the time before the main game first showed counts too
/// (a launch that starts in the classic variant and goes to the main game later has been played all along).</para>
/// </summary>
public static class LaunchAnalytics
{
    public const string AdsWatchedParameter = "AdsWatched";
    public const string TimePlayedParameter = "TimePlayed";

    /// <summary>Says "Game Open", the first time in the launch only.</summary>
    public static void Open(Runtime rt)
    {
        if (!rt.Services.Session.BeginOpen()) return;
        rt.Services.Analytics?.CustomEvent(GameController.GameOpenEvent);
    }

    /// <summary>Says "Game Close" with the videos watched (an int) and the real seconds played (invariant text), the
    /// first time in the launch only.</summary>
    public static void Close(Runtime rt)
    {
        var session = rt.Services.Session;
        if (!session.BeginClose()) return;
        var parameters = new Dictionary<string, object>
        {
            [AdsWatchedParameter] = session.AdsWatched,
            [TimePlayedParameter] = rt.Clock.UnscaledTime.ToString(CultureInfo.InvariantCulture),
        };
        rt.Services.Analytics?.CustomEvent(GameController.GameCloseEvent, parameters);
    }

    /// <summary>The keeper of the launch's events across scene changes: it says "Game Close" when the game is quit
    /// from a scene without the game controller (the classic variant), and "Game Open" for a launch that starts
    /// there. In a launch that starts in the main game the controller has said it already.</summary>
    public sealed class Keeper : Component
    {
        public override void Start() => Open(Runtime);

        public override void OnApplicationQuit() => Close(Runtime);
    }

    /// <summary>Makes the keeper, kept across every scene change.</summary>
    public static Keeper CreateKeeper(Runtime rt)
    {
        Keeper keeper = null;
        rt.Build(() => keeper = new SceneObject(rt, "LaunchAnalytics").AddComponent<Keeper>());
        rt.KeepOnLoad(keeper.SceneObject);
        return keeper;
    }
}
