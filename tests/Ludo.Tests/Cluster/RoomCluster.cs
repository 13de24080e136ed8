#nullable enable

using Ludo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace Ludo.Tests.Cluster;

/// <summary>
/// Silos of Orleans' in-process test cluster running the server's own room and device grains, with what they need
/// from the server's services (the room clock, the settings, a hub context with no connections, the node's counts),
/// their state in one <see cref="SharedGrainStorage.Store"/> outside every silo and the in-memory reminders. The test
/// cluster's own membership and transport: nothing leaves the process.
/// </summary>
public sealed class RoomCluster : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    RoomCluster(InProcessTestCluster cluster, SharedGrainStorage.Store store)
    {
        Cluster = cluster;
        Store = store;
    }

    public InProcessTestCluster Cluster { get; }

    public SharedGrainStorage.Store Store { get; }

    public IClusterClient Client => Cluster.Client;

    public static async Task<RoomCluster> Start(short silos)
    {
        var store = new SharedGrainStorage.Store();
        var settings = new ServerSettings
        {
            TickPeriod = TimeSpan.FromMilliseconds(5),
            RoomTimeScale = 400,
            RoomReminderPeriod = TimeSpan.FromSeconds(1),
        };
        var builder = new InProcessTestClusterBuilder(silos);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((silo, orleans) =>
        {
            var services = orleans.Services;
            services.AddSingleton(Microsoft.Extensions.Options.Options.Create(settings));
            services.AddSingleton(TimeProvider.System);
            services.AddSingleton<RoomClock>();
            services.AddSingleton(new NodeState(silo.SiloName, builder.Options.ClusterId));
            services.AddSignalR();
            foreach (string name in new[] { ServerHost.RoomStorage, ServerHost.DeviceStorage })
                services.AddGrainStorage(name, (provider, _) =>
                    new SharedGrainStorage(store, provider.GetRequiredService<Serializer>()));
            orleans.Configure<ReminderOptions>(o => ServerHost.AllowReminderPeriod(o, settings));
            orleans.UseInMemoryReminderService();
        });
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return new RoomCluster(cluster, store);
    }

    /// <summary>The node's own count of the rooms active on each silo that runs, by silo name.</summary>
    public Dictionary<string, int> RoomsPerSilo()
    {
        var rooms = new Dictionary<string, int>();
        foreach (var silo in Cluster.GetActiveSilos())
            rooms[silo.Name] = silo.ServiceProvider.GetRequiredService<NodeState>().Rooms;
        return rooms;
    }

    public async ValueTask DisposeAsync() => await Cluster.DisposeAsync();
}
