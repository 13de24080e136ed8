/*
 * Checks the server's start and its limits, each test on a server of its own started without extra
 * settings, so that the default limits apply. The limit tests repeat one call from a single client
 * and read the Refusal of each answer, or the connection's state where the server cuts it off.
 * Most end by asking for the server's health, to show that one client's excess did not harm the
 * rest.
 */
#nullable enable

using Ludo.Online;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit;

namespace Ludo.Tests.Server;

/// <summary>How the server starts, and the limits it holds every connection to, at their default values.</summary>
public sealed class ServerLimitsTests
{
    [Fact]
    public async Task It_prints_the_address_it_really_listens_on_and_answers_health()
    {
        await using var server = await RunningServer.Start();
        // Port 0 in an address asks the system for any free port, so the start line has to name
        // the port that was obtained and not the one asked for.
        Assert.NotEqual(0, server.Address.Port);
        Assert.Equal($"Ludo server listening on http://127.0.0.1:{server.Address.Port}", server.StartLine);
        Assert.Equal("ok", await server.Health());
    }

    [Fact]
    public async Task A_second_server_on_a_silo_port_already_taken_refuses_to_start()
    {
        await using var server = await RunningServer.Start();
        // The web address uses port 0 and cannot clash, which leaves the silo port as the only
        // conflict. The exception comes from Build, before the second server runs.
        var e = Assert.Throws<IOException>(() => ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Ludo:SiloPort=" + server.SiloPort]));
        Assert.Contains($"The silo port {server.SiloPort} is taken", e.Message);
        Assert.Equal("ok", await server.Health());
    }

    [Fact]
    public async Task A_burst_of_requests_past_the_bucket_is_refused_at_once()
    {
        await using var server = await RunningServer.Start();
        await using var client = await server.Client();
        var reasons = new List<string?>();
        // The bucket holds 20 and refills 10 a second: 60 requests in a row overrun it unless they take 4 s.
        for (int i = 0; i < 60; i++) reasons.Add((await client.Call("Roll", "ACDEFG")).Refusal);
        // The client never signs in, so a request that gets through the bucket is answered with
        // SignInFirst. That TooManyRequests turns up as well shows that the bucket also counts
        // clients without a sign-in.
        Assert.All(reasons.Take(20), r => Assert.Equal(ServerRefusals.SignInFirst, r));
        Assert.Contains(ServerRefusals.TooManyRequests, reasons);
        Assert.All(reasons, r => Assert.Contains(r, new[] { ServerRefusals.SignInFirst, ServerRefusals.TooManyRequests }));
        // Refused, not cut off: the connection is still there, and so is the server.
        Assert.Equal(HubConnectionState.Connected, client.State);
        Assert.Equal("ok", await server.Health());
    }

    [Theory]
    [InlineData("Join", ServerRefusals.TooManyJoins)]
    [InlineData("CreateRoom", ServerRefusals.TooManyJoins)]
    [InlineData("SignIn", ServerRefusals.TooManySignIns)]
    public async Task The_eleventh_attempt_in_a_minute_is_refused(string method, string expected)
    {
        await using var server = await RunningServer.Start();
        await using var client = await server.Client();
        // Joining and creating need a signed-in client. The SignIn case skips this, as it would
        // use up one of the ten attempts being counted.
        if (method != "SignIn") Assert.True((await client.SignIn()).Accepted);
        var reasons = new List<string?>();
        // Eleven calls, twelve with the sign-in, stay under the bucket of 20, so TooManyRequests
        // cannot hide the refusal under test.
        for (int i = 0; i < 11; i++)
        {
            object?[] args = method switch
            {
                "Join" => ["ACDEF" + RoomCodes.Alphabet[i], "Eve", TestClient.Nonce(), 0],
                // A name the room refuses: the attempt still counts.
                "CreateRoom" => ["", TestClient.Nonce(), 0],
                _ => [client.DeviceId, "wrong-token-" + i.ToString("D8")],
            };
            reasons.Add((await client.Call(method, args)).Refusal);
        }
        // The first ten may well be refused, for an unknown room, an empty name or a wrong token,
        // only not for their number.
        Assert.DoesNotContain(expected, reasons.Take(10));
        Assert.Equal(expected, reasons[10]);
    }

    [Fact]
    public async Task A_message_past_the_size_cap_closes_that_connection_and_nothing_else()
    {
        await using var server = await RunningServer.Start();
        await using var client = await server.Client();
        await using var bystander = await server.Client();
        Assert.True((await client.SignIn()).Accepted);
        // The name alone is 8,192 characters, before the rest of the message is added. Any
        // exception type will do, since the call fails through the lost connection and not through
        // an answer.
        await Assert.ThrowsAnyAsync<Exception>(() => client.Call("CreateRoom", new string('x', 8 * 1024), TestClient.Nonce(), 0));
        Assert.Equal(HubConnectionState.Disconnected, client.State);
        // The bystander connected before the oversized message, so its sign-in shows that an
        // existing connection survived.
        Assert.True((await bystander.SignIn()).Accepted);
        Assert.Equal("ok", await server.Health());
    }
}
