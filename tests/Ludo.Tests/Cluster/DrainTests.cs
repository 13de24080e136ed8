#nullable enable

using System.Net;
using System.Net.Sockets;
using Ludo.Online;
using Ludo.Server;
using Ludo.Tests.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Ludo.Tests.Cluster;

/// <summary>A server that is told to stop (SIGTERM, as the host hears it) drains: <c>/health</c> says so with a 503,
/// its connections are closed so that their clients go on elsewhere, and it makes no new room and takes no new join,
/// with one clear reason, while its rooms go to the other nodes.</summary>
public sealed class DrainTests
{
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_server_told_to_stop_says_draining_closes_its_connections_and_takes_no_new_room_or_join()
    {
        var log = new ServerLog();
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Ludo:SiloPort=" + FreePort(),
            "--Ludo:ClusterId=test-" + Guid.NewGuid().ToString("N"), .. RunningServer.NoLimits,
            "--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Microsoft=Warning", "--Logging:LogLevel:Orleans=Error"],
            TextWriter.Null, builder => builder.Logging.AddProvider(log));
        try
        {
            using (var timeout = new CancellationTokenSource(RunningServer.Wait)) await app.StartAsync(timeout.Token);
            var address = new Uri(ServerHost.Addresses(app).First());
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
            Assert.Equal("ok", await http.GetStringAsync("/health"));
            var hub = new Uri(address, ServerHost.HubPath);
            await using var ann = new TestClient(hub, RunningServer.NewId(), RunningServer.NewId() + RunningServer.NewId());
            await ann.Connect();
            Assert.True((await ann.SignIn()).Accepted);
            Assert.True((await ann.Create()).Accepted);
            string code = ann.Code!;

            app.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();

            var health = await http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Equal("draining", await health.Content.ReadAsStringAsync());
            Assert.Contains(log.Lines, l => l.Contains("is draining: it takes no new rooms"));
            Assert.True(await ann.WaitFor(c => c.State == HubConnectionState.Disconnected, RunningServer.Wait),
                "the connection stayed open");

            // A client that comes back here all the same is told to go elsewhere.
            await using var bob = new TestClient(hub, RunningServer.NewId(), RunningServer.NewId() + RunningServer.NewId());
            await bob.Connect();
            Assert.True((await bob.SignIn()).Accepted);
            Assert.Equal(ServerRefusals.Closing, (await bob.Create()).Refusal);
            Assert.Equal(ServerRefusals.Closing, (await bob.Join(code)).Refusal);
            Assert.Empty(log.Errors);
        }
        finally
        {
            using var timeout = new CancellationTokenSource(RunningServer.Wait);
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }
    }
}
