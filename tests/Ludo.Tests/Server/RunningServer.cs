#nullable enable

using System.Net;
using System.Net.Sockets;
using Ludo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Tests.Server;

/// <summary>
/// One server of the tests' own: Kestrel on 127.0.0.1 with a port the system picks, its silo on a free port of its
/// own under a cluster name of its own, quiet logs. Every test starts its own, so tests run side by side.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    readonly WebApplication _app;

    RunningServer(WebApplication app, Uri address, string startLine, ServerLog log, int siloPort)
    {
        _app = app;
        SiloPort = siloPort;
        Log = log;
        Address = address;
        StartLine = startLine;
    }

    public Uri Address { get; }

    public int SiloPort { get; }

    /// <summary>What the server logged.</summary>
    public ServerLog Log { get; }

    /// <summary>What the server printed once it listened.</summary>
    public string StartLine { get; }

    public IGrainFactory Grains => _app.Services.GetRequiredService<IGrainFactory>();

    public Uri Hub => new(Address, ServerHost.HubPath);

    /// <summary>Rooms' time this many times faster than the wall clock: the computer's second lasts 2.5 ms and a
    /// player's 30 s turn 75 ms, so a whole match plays in a moment.</summary>
    public const string Fast = "400";

    /// <summary>Request limits out of the way, for tests about something else.</summary>
    public static readonly string[] NoLimits =
        ["--Ludo:RequestBurst=1000000", "--Ludo:RequestsPerSecond=1000000", "--Ludo:JoinsPerMinute=1000000",
         "--Ludo:SignInsPerMinute=1000000"];

    /// <summary>Everything down to the information lines in the server's log.</summary>
    public static readonly string[] Talkative =
        ["--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Orleans=Information", "--Logging:LogLevel:Polly=Warning"];

    public static async Task<RunningServer> Start(params string[] settings)
    {
        Exception? last = null;
        // The silo's port is taken from a free one and released before the silo binds it: another program may
        // take it in between, so a failed start tries again with another.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var output = new StringWriter();
            int siloPort = FreePort();
            string[] args =
            [
                "--urls", "http://127.0.0.1:0",
                "--Ludo:SiloPort=" + siloPort,
                "--Ludo:ClusterId=test-" + Guid.NewGuid().ToString("N"),
                "--Ludo:TickPeriod=00:00:00.005",
                "--Logging:LogLevel:Default=Warning",
                "--Logging:LogLevel:Orleans=Error",
                .. settings,
            ];
            var log = new ServerLog();
            WebApplication app;
            try
            {
                app = ServerHost.Build(args, TextWriter.Synchronized(output), builder => builder.Logging.AddProvider(log));
            }
            catch (IOException e)
            {
                last = e;
                continue;
            }
            try
            {
                using var timeout = new CancellationTokenSource(Wait);
                await app.StartAsync(timeout.Token);
                var address = new Uri(ServerHost.Addresses(app).First());
                return new RunningServer(app, address, output.ToString().Trim(), log, siloPort);
            }
            catch (Exception e) when (e is IOException or SocketException or Orleans.Runtime.OrleansException)
            {
                last = e;
                await app.DisposeAsync();
            }
        }
        throw new InvalidOperationException("The server did not start.", last);
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async Task<string> Health()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        return await http.GetStringAsync("/health");
    }

    public async Task<TestClient> Client(string? deviceId = null, string? token = null)
    {
        var client = new TestClient(Hub, deviceId ?? NewId(), token ?? NewId() + NewId());
        await client.Connect();
        return client;
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(Wait);
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
