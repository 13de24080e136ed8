using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// The servers of one run: a single node with its rooms in memory, or (with Redis) a Redis server of the run's own and
/// the nodes started on it with <c>--cluster redis://127.0.0.1:PORT</c>, each on its own HTTP and silo port, all of one
/// cluster name. A cluster is ready once every node has said that it sees all of them. Everything is killed on dispose.
/// </summary>
public sealed class ServerNodes : IDisposable
{
    static readonly TimeSpan MembershipLimit = TimeSpan.FromSeconds(60);

    readonly List<ServerProcess> _servers = [];
    readonly List<Uri> _hubs = [];

    ServerNodes(RedisProcess? redis) => Redis = redis;

    public RedisProcess? Redis { get; }

    public IReadOnlyList<ServerProcess> Servers => _servers;

    /// <summary>Each node's hub, in the order the nodes were started.</summary>
    public IReadOnlyList<Uri> Hubs => _hubs;

    public int Count => _servers.Count;

    /// <summary>The first node (or Redis) that is no longer running, or null.</summary>
    public string? Exited()
    {
        if (Redis is { HasExited: true }) return "Redis exited";
        for (int i = 0; i < _servers.Count; i++)
            if (_servers[i].HasExited) return $"node {i + 1} exited with code {_servers[i].ExitCode}";
        return null;
    }

    /// <summary>Starts <paramref name="count"/> nodes, on a Redis of their own when <paramref name="redis"/> (always for
    /// more than one), each with <paramref name="settings"/>; <paramref name="say"/> hears what is started.</summary>
    public static async Task<ServerNodes> Start(BenchOptions options, int count, bool redis, IReadOnlyList<string> settings,
        Action<string> say)
    {
        redis |= count > 1;
        RedisProcess? store = redis ? await RedisProcess.Start(options.RedisServer) : null;
        var nodes = new ServerNodes(store);
        try
        {
            string clusterId = "bench-" + Guid.NewGuid().ToString("N");
            var all = new List<string>(settings);
            if (store is not null)
            {
                say($"redis: {store.CommandLine} (pid {store.Id})");
                all.Add("--cluster");
                all.Add(store.Address);
            }
            string active = count.ToString(CultureInfo.InvariantCulture) + " nodes active";
            string[] listenFor = store is null ? [] : [active];
            var starting = new Task<(ServerProcess Server, Uri Address)>[count];
            for (int i = 0; i < count; i++) starting[i] = ServerProcess.Start(options.ServerDll, all, clusterId, listenFor);
            try
            {
                await Task.WhenAll(starting);
            }
            finally
            {
                // Those that did start go with the rest on dispose, also when another failed.
                foreach (var s in starting)
                    if (s.IsCompletedSuccessfully) nodes._servers.Add(s.Result.Server);
            }
            for (int i = 0; i < count; i++)
            {
                var (server, address) = starting[i].Result;
                nodes._hubs.Add(new Uri(address, "/hub"));
                say($"node {i + 1}: {server.CommandLine} (pid {server.Id}) at {address}");
            }
            if (store is not null) await nodes.AwaitMembership(active, say);
            return nodes;
        }
        catch
        {
            nodes.Dispose();
            throw;
        }
    }

    /// <summary>Waits until every node has said it sees all of them; says so if one has not in time.</summary>
    async Task AwaitMembership(string active, Action<string> say)
    {
        var heard = new Task[_servers.Count];
        for (int i = 0; i < heard.Length; i++) heard[i] = _servers[i].Heard(active);
        var all = Task.WhenAll(heard);
        if (await Task.WhenAny(all, Task.Delay(MembershipLimit)) != all)
        {
            for (int i = 0; i < heard.Length; i++)
                if (!heard[i].IsCompleted) say($"  node {i + 1} has not said \"{active}\" after {MembershipLimit.TotalSeconds} s");
        }
    }

    /// <summary>Every node's usage, in order.</summary>
    public ProcessUsage[] Usage()
    {
        var usage = new ProcessUsage[_servers.Count];
        for (int i = 0; i < usage.Length; i++) usage[i] = _servers[i].Usage();
        return usage;
    }

    /// <summary>CPU seconds by kind of thread, summed over the nodes.</summary>
    public Dictionary<string, double> Threads()
    {
        var sum = new Dictionary<string, double>();
        foreach (var server in _servers)
            foreach (var (name, seconds) in ThreadUsage.Of(server.Id))
                sum[name] = sum.GetValueOrDefault(name) + seconds;
        return sum;
    }

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        Redis?.Dispose();
    }
}
