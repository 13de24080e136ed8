using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Orleans.Configuration;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Server;

/// <summary>
/// Builds the server: Kestrel with the hub and <c>/health</c> in front, and an Orleans silo in the same process
/// holding the rooms and devices. On its own (the default) the silo uses localhost clustering and keeps grain state in
/// memory. With <see cref="ServerSettings.Cluster"/> (<c>--cluster redis://HOST:PORT</c>) it is one node of a cluster
/// that shares a Redis server: membership, grain state and reminders live there, and SignalR's Redis backplane carries
/// every room's events to the connections of every node. Everything it keeps lives in the host's services and
/// grains, so several servers can run side by side in one process (the tests do).
/// </summary>
public static class ServerHost
{
    public const string RoomStorage = "rooms";
    public const string DeviceStorage = "devices";
    public const string HubPath = "/hub";

    /// <summary>What <c>/health</c> answers while the node takes rooms, and (with 503) while it drains.</summary>
    public const string Healthy = "ok";
    public const string DrainingAnswer = "draining";

    /// <summary>Short command-line switches: <c>--cluster X</c> is <c>--Ludo:Cluster=X</c>.</summary>
    static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--cluster"] = ServerSettings.Section + ":" + nameof(ServerSettings.Cluster),
    };

    /// <summary>The server as configured by <paramref name="args"/> and the usual sources; its one line saying where
    /// it listens goes to <paramref name="output"/> (standard output unless given). <paramref name="configure"/> may
    /// add to the builder last (tests add a logger of their own). Throws an <see cref="IOException"/> saying what to
    /// do when the silo port is taken, the cluster address is not one or its Redis cannot be reached.</summary>
    public static WebApplication Build(string[] args, TextWriter? output = null, Action<WebApplicationBuilder>? configure = null)
    {
        // appsettings.json is read from beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });

        var section = builder.Configuration.GetSection(ServerSettings.Section);
        builder.Services.Configure<ServerSettings>(section);
        var settings = section.Get<ServerSettings>() ?? new ServerSettings();
        var cluster = string.IsNullOrWhiteSpace(settings.Cluster) ? null : ClusterAddress.Parse(settings.Cluster);
        var advertised = cluster?.Advertised(settings.AdvertisedAddress) ?? IPAddress.Loopback;

        SiloPort.EnsureFree(settings.SiloPort, advertised);
        var node = new NodeState(new IPEndPoint(advertised, settings.SiloPort).ToString(), cluster is null ? null : settings.ClusterId);
        builder.Services.AddSingleton(node);
        // Before the silo, so that it stops after the silo has let its rooms go.
        builder.Services.AddSingleton<NodeLifecycle>();
        builder.Services.AddHostedService(services => services.GetRequiredService<NodeLifecycle>());

        if (cluster is null)
        {
            builder.Services.AddSingleton<TokenHasher>();
        }
        else
        {
            // Every node must hash a device's token alike: one salt for the whole cluster.
            builder.Services.AddSingleton(new TokenHasher(ClusterSalt.Resolve(cluster, settings)));
        }

        builder.UseOrleans(silo =>
        {
            if (cluster is null)
            {
                silo.UseLocalhostClustering(siloPort: settings.SiloPort, gatewayPort: 0, serviceId: settings.ClusterId,
                    clusterId: settings.ClusterId);
            }
            else
            {
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ClusterId;
                });
                silo.ConfigureEndpoints(advertised, settings.SiloPort, gatewayPort: 0);
                silo.UseRedisClustering(o => o.ConfigurationOptions = cluster.Options());
                silo.Configure<ClusterMembershipOptions>(o => ConfigureMembership(o, settings));
            }
            AddRoomServices(silo, settings, cluster);
        });
        if (cluster is not null) builder.Services.AddHostedService<ClusterWatch>();

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RoomClock>();
        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = settings.MaximumMessageBytes;
            o.EnableDetailedErrors = false;
            o.AddFilter<HubGuard>();
        }).AddJsonProtocol(o => HubJson.Configure(o.PayloadSerializerOptions));
        if (cluster is not null)
        {
            // A room's events leave from whichever node holds the room and reach its connections on every node.
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = cluster.Options();
                o.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal(settings.ClusterId + "/signalr");
            });
        }

        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapGet("/health", () => node.Draining
            ? Results.Text(DrainingAnswer, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text(Healthy));
        app.MapHub<GameHub>(HubPath, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);
        var lineTo = output ?? Console.Out;
        app.Services.GetRequiredService<NodeLifecycle>().Addresses = () => string.Join(", ", Addresses(app));
        app.Lifetime.ApplicationStarted.Register(() => lineTo.WriteLine("Ludo server listening on " +
            string.Join(", ", Addresses(app))));
        return app;
    }

    /// <summary>The rooms' and devices' storage, and the reminders that bring a running match back after its node is
    /// lost: in Redis for a cluster, in memory for a server on its own.</summary>
    static void AddRoomServices(ISiloBuilder silo, ServerSettings settings, ClusterAddress? cluster)
    {
        silo.Configure<Orleans.Hosting.ReminderOptions>(o => AllowReminderPeriod(o, settings));
        if (cluster is null)
        {
            // A room is stored whole after every change, so its storage format is on every request's path: Orleans'
            // own binary serializer (its state types are generated for it) costs a fraction of the default JSON.
            silo.AddMemoryGrainStorage(RoomStorage, options => options.Configure<Serializer>((o, serializer) =>
                o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer)));
            silo.AddMemoryGrainStorage(DeviceStorage);
            silo.UseInMemoryReminderService();
            return;
        }
        silo.AddRedisGrainStorage(RoomStorage, options => options.Configure<Serializer>((o, serializer) =>
        {
            o.ConfigurationOptions = cluster.Options();
            o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer);
            // A room forgotten (its match over, or never begun and left) leaves nothing behind in Redis.
            o.DeleteStateOnClear = true;
        }));
        silo.AddRedisGrainStorage(DeviceStorage, options => options.Configure(o => o.ConfigurationOptions = cluster.Options()));
        silo.UseRedisReminderService(o => o.ConfigurationOptions = cluster.Options());
    }

    /// <summary>Orleans refuses reminders more frequent than a minute unless told otherwise.</summary>
    public static void AllowReminderPeriod(Orleans.Hosting.ReminderOptions options, ServerSettings settings)
    {
        if (settings.RoomReminderPeriod < options.MinimumReminderPeriod) options.MinimumReminderPeriod = settings.RoomReminderPeriod;
    }

    /// <summary>How quickly a lost node is declared dead: it is asked every probe timeout, and after the missed
    /// probes in a row of two of the others it is out.</summary>
    static void ConfigureMembership(ClusterMembershipOptions o, ServerSettings settings)
    {
        var probe = settings.MembershipProbeTimeout;
        o.ProbeTimeout = probe;
        if (probe < o.MinProbeTimeout) o.MinProbeTimeout = probe;
        o.MaxProbeTimeout = probe * 4;
        o.NumMissedProbesLimit = settings.MembershipMissedProbes;
    }

    /// <summary>The addresses the server listens on, as Kestrel bound them (a port 0 becomes the real port).</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
}
