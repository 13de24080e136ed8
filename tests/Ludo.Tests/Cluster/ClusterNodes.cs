#nullable enable

using Ludo.Tests.Server;

namespace Ludo.Tests.Cluster;

/// <summary>
/// Three nodes of one cluster, each a server process of its own, sharing a redis-server of their own: own ports, own
/// cluster name, so that they run beside every other test. Started on first use; a test that lost a node asks for
/// three again and gets a new one in its place. Rooms' time runs fast, and a lost node is declared dead within
/// about a second.
/// </summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    public const int Size = 3;

    /// <summary>Rooms' time this many times faster than the wall clock: the computer's second is 10 ms and a
    /// player's 30 s turn 300 ms, so that a match lasts some seconds.</summary>
    public const int TimeScale = 100;

    readonly SemaphoreSlim _gate = new(1, 1);
    readonly List<NodeProcess> _gone = [];
    RedisServer? _redis;

    public string ClusterId { get; } = "test-" + Guid.NewGuid().ToString("N");

    public List<NodeProcess> Nodes { get; } = [];

    public RedisServer Redis => _redis ?? throw new InvalidOperationException("The cluster has not started.");

    string[] Settings() =>
    [
        "--cluster", Redis.Address,
        "--Ludo:ClusterId=" + ClusterId,
        "--Ludo:RoomTimeScale=" + TimeScale,
        "--Ludo:TickPeriod=00:00:00.005",
        "--Ludo:MembershipProbeTimeout=00:00:01",
        "--Ludo:RoomReminderPeriod=00:00:01",
        "--Logging:LogLevel:Default=Information",
        "--Logging:LogLevel:Microsoft.AspNetCore=Warning",
        "--Logging:LogLevel:Orleans=Error",
        .. RunningServer.NoLimits,
    ];

    /// <summary>Three running nodes: the ones already there, and new ones for those that are gone.</summary>
    public async Task<List<NodeProcess>> Running()
    {
        await _gate.WaitAsync();
        try
        {
            _redis ??= await RedisServer.Start();
            foreach (var node in Nodes.Where(n => n.HasExited).ToList())
            {
                Nodes.Remove(node);
                _gone.Add(node);
            }
            var started = new List<Task<NodeProcess>>();
            for (int i = Nodes.Count; i < Size; i++) started.Add(NodeProcess.Start(Settings()));
            Nodes.AddRange(await Task.WhenAll(started));
            // Every node sees the others before a test begins.
            foreach (var node in Nodes)
                if (await node.WaitForLine($"{Size} nodes active", TimeSpan.FromSeconds(30)) is null)
                    throw new InvalidOperationException($"Node {node.Name} did not see the cluster whole.");
            return [.. Nodes];
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes.Concat(_gone)) node.Dispose();
        if (_redis is not null) await _redis.DisposeAsync();
    }
}
