namespace Ludo.Server;

/// <summary>
/// Says in a line each change of the cluster's membership as this node sees it: a node that joined, one that is
/// leaving or left, and one seen dead (it stopped answering, and the others declared it dead: its rooms come back on
/// the nodes left at their next call or reminder).
/// </summary>
public sealed class ClusterWatch(IClusterMembershipService membership, NodeState node, ILogger<ClusterWatch> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var known = new Dictionary<SiloAddress, SiloStatus>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
                foreach (var (address, member) in snapshot.Members)
                {
                    var before = known.GetValueOrDefault(address, SiloStatus.None);
                    if (before == member.Status) continue;
                    known[address] = member.Status;
                    Say(address, before, member.Status, Active(snapshot));
                }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // The node is stopping.
        }
    }

    void Say(SiloAddress address, SiloStatus before, SiloStatus now, int active)
    {
        string name = address.Endpoint.ToString();
        bool self = name == node.Name;
        switch (now)
        {
            case SiloStatus.Active when self:
                log.LogInformation("Node {Node} joined cluster {Cluster}: {Active} active", name, node.Cluster, Nodes(active));
                break;
            case SiloStatus.Active:
                log.LogInformation("Node {Node} joined the cluster: {Active} active", name, Nodes(active));
                break;
            case SiloStatus.ShuttingDown or SiloStatus.Stopping when before is not (SiloStatus.ShuttingDown or SiloStatus.Stopping):
                log.LogInformation("Node {Node} is leaving the cluster", name);
                break;
            case SiloStatus.Dead when before is SiloStatus.ShuttingDown or SiloStatus.Stopping:
                log.LogInformation("Node {Node} left the cluster: {Active} active", name, Nodes(active));
                break;
            case SiloStatus.Dead when before != SiloStatus.None:
                log.LogWarning("Node {Node} was seen dead: {Active} active; its rooms come back on them", name, Nodes(active));
                break;
        }
    }

    /// <summary>"1 node", "3 nodes".</summary>
    static string Nodes(int n) => n == 1 ? "1 node" : n + " nodes";

    static int Active(ClusterMembershipSnapshot snapshot)
    {
        int n = 0;
        foreach (var member in snapshot.Members.Values)
            if (member.Status == SiloStatus.Active) n++;
        return n;
    }
}
