namespace Ludo.Server;

/// <summary>
/// The server's own settings, read from the "Ludo" section of the configuration (appsettings.json, environment
/// variables such as <c>Ludo__TickPeriod</c>, or <c>--Ludo:TickPeriod=00:00:00.050</c> on the command line). The
/// defaults are the game's own; tests shorten the pauses so that a whole match plays in a moment.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Ludo";

    /// <summary>How often a room with a match running looks at its timers.</summary>
    public TimeSpan TickPeriod { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How many times faster than the wall clock the rooms' time runs: 1 (the default) keeps the game's own
    /// pauses (the computer's second before each roll, a player's 30 s turn); tests raise it.</summary>
    public double RoomTimeScale { get; set; } = 1.0;

    /// <summary>The largest message a client may send, in bytes.</summary>
    public int MaximumMessageBytes { get; set; } = 4 * 1024;

    /// <summary>Requests one connection may make at once before it has to wait for the bucket to refill.</summary>
    public int RequestBurst { get; set; } = 20;

    /// <summary>Requests per second the bucket of one connection refills by.</summary>
    public int RequestsPerSecond { get; set; } = 10;

    /// <summary>Join attempts one connection may make per minute, so that room codes cannot be found by trying.</summary>
    public int JoinsPerMinute { get; set; } = 10;

    /// <summary>Sign-in attempts one connection may make per minute, so that tokens cannot be found by trying.</summary>
    public int SignInsPerMinute { get; set; } = 10;

    /// <summary>The silo's own port (localhost clustering); the gateway is off, as the silo's only client is this
    /// process.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The cluster's name: silos of different names never join each other.</summary>
    public string ClusterId { get; set; } = "ludo";

    /// <summary>The salt of the device token hashes, in base64 (at least 16 bytes). Unset, each start draws its
    /// own, which is right while grain state lives in memory and goes with the process.</summary>
    public string? DeviceTokenSalt { get; set; }
}
