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

    /// <summary>The silo's own port: the other nodes of a cluster reach this one's rooms on it. The gateway is off, as
    /// the silo's only client is this process.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The cluster's name: silos of different names never join each other (and in Redis each name keeps its
    /// own membership, rooms and salt).</summary>
    public string ClusterId { get; set; } = "ludo";

    /// <summary>The salt of the device token hashes, in base64 (at least 16 bytes). Unset, a single server draws its
    /// own at each start, which is right while grain state lives in memory and goes with the process; the nodes of a
    /// cluster share one, kept in Redis by the first node that starts.</summary>
    public string? DeviceTokenSalt { get; set; }

    /// <summary>The Redis server a cluster of nodes shares (<c>redis://host:port</c>, or a StackExchange.Redis
    /// configuration string such as <c>host:port,password=…</c>); also <c>--cluster</c> on the command line. Unset,
    /// the server is one process on its own: localhost clustering and rooms in memory.</summary>
    public string? Cluster { get; set; }

    /// <summary>The address the other nodes reach this node's silo at. Unset, 127.0.0.1 when Redis is on this machine
    /// (a cluster on one machine), else this machine's first network address.</summary>
    public string? AdvertisedAddress { get; set; }

    /// <summary>How often a node asks each of the others whether it is alive, and how long it waits for the answer.</summary>
    public TimeSpan MembershipProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Answers missed in a row before a node suspects another; two suspicions declare it dead, and its rooms
    /// come back on the nodes left.</summary>
    public int MembershipMissedProbes { get; set; } = 3;

    /// <summary>How often a running match's reminder makes sure that its room is active somewhere: after its node is
    /// lost, a match that no client calls on goes on within about this long of the node being seen dead.</summary>
    public TimeSpan RoomReminderPeriod { get; set; } = TimeSpan.FromMinutes(1);
}
