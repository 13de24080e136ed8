namespace Ludo.Server;

/// <summary>
/// Says in plain single lines what this node does, and drains it on the host's ApplicationStopping (SIGTERM, Ctrl+C):
/// from then on it takes no new rooms. Registered before the silo, so that it stops after it: by then the silo has let
/// every room go (each one stored, for the next call to activate it on another node).
/// </summary>
public sealed class NodeLifecycle(NodeState node, IHostApplicationLifetime lifetime, ILogger<NodeLifecycle> log)
    : IHostedService
{
    /// <summary>Where the node listens, known once Kestrel has bound (set by the host).</summary>
    public Func<string>? Addresses { get; set; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStarted.Register(() =>
        {
            string at = Addresses?.Invoke() ?? "?";
            if (node.Cluster is { } cluster) log.LogInformation("Node {Node} of cluster {Cluster} started at {Addresses}", node.Name, cluster, at);
            else log.LogInformation("Node {Node} started at {Addresses}, on its own", node.Name, at);
        });
        lifetime.ApplicationStopping.Register(() =>
        {
            if (node.BeginDrain())
                log.LogInformation("Node {Node} is draining: it takes no new rooms, and its {Rooms} rooms go to the other nodes",
                    node.Name, node.Rooms);
        });
        lifetime.ApplicationStopped.Register(() => log.LogInformation("Node {Node} stopped", node.Name));
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("Node {Node} handed over {Rooms} rooms", node.Name, node.HandedOver);
        return Task.CompletedTask;
    }
}
