using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Server;

/// <summary>
/// Builds the server: Kestrel with the hub and <c>/health</c> in front, and an Orleans silo in the same process
/// (localhost clustering, grain state in memory) holding the rooms and devices. Everything it keeps lives in the
/// host's services and grains, so several servers can run side by side in one process (the tests do).
/// </summary>
public static class ServerHost
{
    public const string RoomStorage = "rooms";
    public const string DeviceStorage = "devices";
    public const string HubPath = "/hub";

    /// <summary>The server as configured by <paramref name="args"/> and the usual sources; its one line saying where
    /// it listens goes to <paramref name="output"/> (standard output unless given). <paramref name="configure"/> may
    /// add to the builder last (tests add a logger of their own).</summary>
    public static WebApplication Build(string[] args, TextWriter? output = null, Action<WebApplicationBuilder>? configure = null)
    {
        // appsettings.json is read from beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });

        var section = builder.Configuration.GetSection(ServerSettings.Section);
        builder.Services.Configure<ServerSettings>(section);
        var settings = section.Get<ServerSettings>() ?? new ServerSettings();

        SiloPort.EnsureFree(settings.SiloPort);
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(siloPort: settings.SiloPort, gatewayPort: 0, serviceId: settings.ClusterId,
                clusterId: settings.ClusterId);
            // A room is stored whole after every change, so its storage format is on every request's path: Orleans'
            // own binary serializer (its state types are generated for it) costs a fraction of the default JSON.
            silo.AddMemoryGrainStorage(RoomStorage, options => options.Configure<Serializer>((o, serializer) =>
                o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer)));
            silo.AddMemoryGrainStorage(DeviceStorage);
        });

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<TokenHasher>();
        builder.Services.AddSingleton<RoomClock>();
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = settings.MaximumMessageBytes;
            o.EnableDetailedErrors = false;
            o.AddFilter<HubGuard>();
        }).AddJsonProtocol(o => HubJson.Configure(o.PayloadSerializerOptions));

        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        app.MapHub<GameHub>(HubPath, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);
        var lineTo = output ?? Console.Out;
        app.Lifetime.ApplicationStarted.Register(() => lineTo.WriteLine("Ludo server listening on " +
            string.Join(", ", Addresses(app))));
        return app;
    }

    /// <summary>The addresses the server listens on, as Kestrel bound them (a port 0 becomes the real port).</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
}
