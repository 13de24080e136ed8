using System.Globalization;
using System.Reflection;

namespace Ludo.ServerBench;

/// <summary>What the benchmark is asked to do, from its command line.</summary>
public sealed class BenchOptions
{
    /// <summary>Rooms to ramp up to and hold.</summary>
    public int Rooms { get; private set; } = 1000;

    /// <summary>How long the rooms are held once they all play.</summary>
    public int Seconds { get; private set; } = 60;

    /// <summary>The server's room time scale, and the clients' own pace: the computer's pause before a roll is this
    /// many times shorter.</summary>
    public double TimeScale { get; private set; } = 1.0;

    /// <summary>Rooms being set up at once during the ramp (over all client processes).</summary>
    public int RampParallel { get; private set; } = 50;

    /// <summary>The built server, run with <c>dotnet</c>.</summary>
    public string ServerDll { get; private set; } = BuiltServer();

    /// <summary>Server processes; more than one share a Redis server of the run's own.</summary>
    public int Nodes { get; private set; } = 1;

    /// <summary>Also a single node runs on Redis (its rooms stored there, its events through the backplane).</summary>
    public bool Redis { get; private set; }

    /// <summary>The Redis server started for a cluster.</summary>
    public string RedisServer { get; private set; } = File.Exists("/usr/bin/redis-server") ? "/usr/bin/redis-server" : "redis-server";

    /// <summary>How a room's four devices are put on the nodes: on as many different ones as there are (the default:
    /// most of a room's events cross the backplane), or all on one (rooms, not devices, spread over the nodes).</summary>
    public bool DevicesTogether { get; private set; }

    /// <summary>Client processes the rooms are spread over; 0 drives them all from this process.</summary>
    public int Workers { get; private set; }

    /// <summary>Search for the most rooms held under <see cref="P99Bound"/>, rather than one run.</summary>
    public bool FindCapacity { get; private set; }

    /// <summary>The bound on the 99th percentile of request-to-event time, in milliseconds.</summary>
    public double P99Bound { get; private set; } = 50;

    /// <summary>The set-ups a capacity search compares side by side (see <see cref="Setup"/>); empty for the one
    /// given by <see cref="Nodes"/> and <see cref="Redis"/>.</summary>
    public List<Setup> Compare { get; } = [];

    /// <summary>The capacity search's first step.</summary>
    public int StartRooms { get; private set; } = 500;

    /// <summary>The capacity search goes no higher.</summary>
    public int MaxRooms { get; private set; } = 12_000;

    /// <summary>The search stops bisecting when the gap between held and not held is at most this share of the
    /// rooms held.</summary>
    public double Resolution { get; private set; } = 0.1;

    /// <summary>This process is a worker of another benchmark's run.</summary>
    public bool Worker { get; private set; }

    /// <summary>A worker's hubs, one per node.</summary>
    public List<Uri> Hubs { get; } = [];

    /// <summary>A worker's first room, counted over the whole run.</summary>
    public int FirstRoom { get; private set; }

    /// <summary>One side of a comparison: so many nodes, on Redis or (a single node) in memory.</summary>
    public readonly record struct Setup(int Nodes, bool Redis)
    {
        public override string ToString() => Nodes == 1
            ? Redis ? "1 node, Redis" : "1 node, in memory"
            : $"{Nodes} nodes, Redis";
    }

    public static string Usage =>
        "usage: Ludo.ServerBench [--rooms N (1000)] [--seconds S (60)] [--time-scale X (1)] [--ramp-parallel N (50)]\n" +
        "         [--nodes N (1)] [--redis] [--redis-server PATH] [--spread devices|rooms]\n" +
        "         [--workers N (0: this process)] [--server Ludo.Server.dll]\n" +
        "       capacity: --find-capacity [--p99 MS (50)] [--compare 1,3 (1r: one node on Redis)] [--start-rooms N (500)]\n" +
        "         [--max-rooms N (12000)] [--resolution R (0.1)]";

    /// <summary>The options, or null with the reason when the command line is not understood.</summary>
    public static BenchOptions? Parse(string[] args, out string? error)
    {
        var options = new BenchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            bool flag = name switch
            {
                "--redis" => Set(() => options.Redis = true),
                "--find-capacity" => Set(() => options.FindCapacity = true),
                "--worker" => Set(() => options.Worker = true),
                _ => false,
            };
            if (flag) continue;
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return null;
            }
            string value = args[++i];
            bool ok = name switch
            {
                "--rooms" => TryPositive(value, v => options.Rooms = v),
                "--seconds" => TryPositive(value, v => options.Seconds = v),
                "--ramp-parallel" => TryPositive(value, v => options.RampParallel = v),
                "--time-scale" => TryScale(value, v => options.TimeScale = v),
                "--server" => Set(() => options.ServerDll = Path.GetFullPath(value)),
                "--nodes" => TryPositive(value, v => options.Nodes = v) && options.Nodes <= 16,
                "--redis-server" => Set(() => options.RedisServer = value),
                "--workers" => TryCount(value, v => options.Workers = v) && options.Workers <= 64,
                "--p99" => TryMilliseconds(value, v => options.P99Bound = v),
                "--compare" => TrySetups(value, options.Compare),
                "--start-rooms" => TryPositive(value, v => options.StartRooms = v),
                "--max-rooms" => TryPositive(value, v => options.MaxRooms = v),
                "--resolution" => TryShare(value, v => options.Resolution = v),
                "--spread" => value switch
                {
                    "devices" => Set(() => options.DevicesTogether = false),
                    "rooms" => Set(() => options.DevicesTogether = true),
                    _ => false,
                },
                "--hubs" => TryHubs(value, options.Hubs),
                "--first-room" => TryCount(value, v => options.FirstRoom = v),
                _ => false,
            };
            if (!ok)
            {
                error = $"not understood: {name} {value}";
                return null;
            }
        }
        if (options.Compare.Count > 0 && !options.FindCapacity)
        {
            error = "--compare belongs to --find-capacity";
            return null;
        }
        if (options.Worker && options.Hubs.Count == 0)
        {
            error = "a worker needs --hubs";
            return null;
        }
        return options;
    }

    static bool TryPositive(string text, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0) return false;
        set(v);
        return true;
    }

    static bool TryCount(string text, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return false;
        set(v);
        return true;
    }

    static bool TryScale(string text, Action<double> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= 1) ||
            v > 10_000) return false;
        set(v);
        return true;
    }

    static bool TryMilliseconds(string text, Action<double> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) ||
            v > 60_000) return false;
        set(v);
        return true;
    }

    static bool TryShare(string text, Action<double> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) || v > 1)
            return false;
        set(v);
        return true;
    }

    /// <summary>"1,3": one node in memory, three on Redis; "1r" is one node on Redis.</summary>
    static bool TrySetups(string text, List<Setup> setups)
    {
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            bool redis = part.EndsWith('r');
            string count = redis ? part[..^1] : part;
            if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int nodes) || nodes is < 1 or > 16)
                return false;
            setups.Add(new Setup(nodes, redis || nodes > 1));
        }
        return setups.Count > 0;
    }

    static bool TryHubs(string text, List<Uri> hubs)
    {
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var hub) || hub.Scheme is not ("http" or "https")) return false;
            hubs.Add(hub);
        }
        return hubs.Count > 0;
    }

    static bool Set(Action set)
    {
        set();
        return true;
    }

    /// <summary>The server this benchmark was built beside (same configuration).</summary>
    static string BuiltServer()
    {
        foreach (var meta in typeof(BenchOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (meta.Key == "ServerDll" && meta.Value is { } path) return path;
        return "Ludo.Server.dll";
    }
}
