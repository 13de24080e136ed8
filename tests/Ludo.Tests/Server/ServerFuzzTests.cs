/*
 * Loads one server with hostile traffic while honest clients play on it. The test seats Ann and
 * Bob in a running match, leaves Carl's room in its lobby, then starts six Typed and four Raw
 * senders beside the two SeatPlayer loops. Typed draws calls from HostileCall, which builds its
 * arguments with Code, Name, Nonce and Junk; Raw writes RawFrame's text straight to a WebSocket
 * while Drain reads the answers. The senders share the deadline and the two room codes, but each
 * has its own Random. Only after senders and players have finished are the counts, the log and
 * both rooms checked.
 */
#nullable enable

using System.Net.WebSockets;
using System.Text;
using Ludo.Online;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit;

namespace Ludo.Tests.Server;

/// <summary>
/// Thousands of hostile messages at a server with a match under way and a room in its lobby: requests for the wrong
/// room, seat, turn and piece, sign-ins with stolen and forged tokens, names and values out of every range, through the
/// typed client; and raw frames over the hub's WebSocket: malformed JSON, unknown methods, arguments of the wrong
/// kind, oversized messages. The server must keep answering, and every room must stay whole.
/// </summary>
public sealed class ServerFuzzTests
{
    /// <summary>
    /// Used twice: the senders' deadline is counted from just after the server's start, while each
    /// player's loop counts the same span from its own beginning, a little later.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Six typed senders give about 9,600 and four raw ones 4,000, so a full run sends about
    /// 13,600. The floor of 10,000 asserted below is therefore out of reach for the typed senders
    /// alone.
    /// </summary>
    const int TypedPerClient = 1_600;
    const int RawPerSocket = 1_000;

    [Fact]
    public async Task Hostile_messages_leave_the_server_answering_and_every_room_consistent()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=" + RunningServer.Fast]);
        var deadline = DateTime.UtcNow + Limit;

        // A match under way: two players and two computer seats.
        await using var ann = await server.Client();
        await using var bob = await server.Client();
        Assert.True((await ann.SignIn()).Accepted);
        Assert.True((await bob.SignIn()).Accepted);
        // Create leaves the new room's code in ann.Code, which everything below relies on; Ann
        // holds seat 0 as its creator and Bob gets seat 1 by joining.
        Assert.True((await ann.Create("Ann")).Accepted);
        string match = ann.Code!;
        Assert.True((await bob.Join(match, "Bob")).Accepted);
        Assert.True((await ann.Call("SetSeat", match, 2, SeatKind.Computer)).Accepted);
        Assert.True((await ann.Call("SetSeat", match, 3, SeatKind.Computer)).Accepted);
        // Bob has to be ready and the two spare seats filled before Ann's Start is accepted.
        Assert.True((await bob.Call("Ready", match, true)).Accepted);
        Assert.True((await ann.Call("Start", match)).Accepted);
        // A room in its lobby.
        await using var carl = await server.Client();
        Assert.True((await carl.SignIn()).Accepted);
        Assert.True((await carl.Create("Carl")).Accepted);
        string lobby = carl.Code!;

        var refusals = new List<string>();
        // Started but not awaited yet, so honest moves mix with the hostile calls. Neither the
        // refusals nor a match still unfinished at the limit fails this test, but an exception
        // thrown in a player's step comes out when the task is awaited.
        var players = Task.WhenAll(SeatPlayer.PlayToEnd(ann, 0, Limit, refusals), SeatPlayer.PlayToEnd(bob, 1, Limit, []));

        var rooms = new[] { match, lobby };
        // Real device and token pairs, so a hostile client can sign in as a player who is
        // connected and playing at that moment.
        var stolen = new[] { (ann.DeviceId, ann.Token), (bob.DeviceId, bob.Token), (carl.DeviceId, carl.Token) };
        var typed = new List<Task<int>>();
        // A Random must not be shared between tasks that run at once, so each sender gets its own.
        // The fixed seed repeats the numbers drawn, but not the order in which the server meets
        // the senders' messages.
        for (int i = 0; i < 6; i++)
            typed.Add(Typed(server, new Random(1000 + i), rooms, stolen, deadline));
        var raw = new List<Task<int>>();
        for (int i = 0; i < 4; i++)
            raw.Add(Raw(server, new Random(2000 + i), rooms, deadline));
        int[] typedSent = await Task.WhenAll(typed);
        int[] rawSent = await Task.WhenAll(raw);
        await players;

        int sent = typedSent.Sum() + rawSent.Sum();
        // Without a floor the test could pass on a slow machine, or with sockets that never
        // connect, having tried next to nothing.
        Assert.True(sent >= 10_000, $"Only {sent} hostile messages were sent.");
        Assert.True(rawSent.Sum() > 2_000, $"Only {rawSent.Sum()} raw frames were sent.");
        Assert.Equal("ok", await server.Health());
        // A request the server failed on is still answered with a refusal, so only the log shows
        // that something broke.
        Assert.Empty(server.Log.Errors);
        foreach (string code in rooms)
            Assert.Null(await server.Grains.GetGrain<IRoomGrain>(code).Check());
        // And it still serves an honest newcomer.
        await using var dana = await server.Client();
        Assert.True((await dana.SignIn()).Accepted);
        Assert.True((await dana.Create("Dana")).Accepted);
    }

    /// <summary>Hostile requests through the typed client, one connection after another (a connection the server
    /// closes is replaced). Returns how many were sent.</summary>
    static async Task<int> Typed(RunningServer server, Random random, string[] rooms, (string Device, string Token)[] stolen,
        DateTime deadline)
    {
        int sent = 0;
        TestClient? client = null;
        try
        {
            while (sent < TypedPerClient && DateTime.UtcNow < deadline)
            {
                // A server that closes the connection leaves the client in a state other than
                // Connected; the next round then disposes it and carries on with a new one.
                if (client is null || client.State != HubConnectionState.Connected)
                {
                    if (client is not null) await client.DisposeAsync();
                    client = await NewHostile(server, random, stolen);
                    // Opening a connection counts as one message, so a round that replaces its
                    // client adds two to the count.
                    sent++;
                }
                var (method, args) = HostileCall(random, rooms, stolen);
                try
                {
                    // Snapshot returns a snapshot and not a RoomResult, so it has its own method.
                    // HostileCall gives it exactly one argument, a code or null, which makes the
                    // cast hold.
                    if (method == "Snapshot") await client.Snapshot((string?)args[0]);
                    else await client.Call(method, args);
                }
                catch (Exception e) when (e is Microsoft.AspNetCore.SignalR.HubException or InvalidOperationException or OperationCanceledException
                                              or IOException or WebSocketException)
                {
                    // Refused at the hub's door (arguments it cannot bind) or cut off (a message past the cap).
                }
                // Reached after a caught exception too: a message that was refused or cut off was
                // still sent.
                sent++;
            }
        }
        finally
        {
            if (client is not null) await client.DisposeAsync();
        }
        return sent;
    }

    /// <summary>A device of its own, one stolen with its token, one with a forged token, or none at all.</summary>
    static async Task<TestClient> NewHostile(RunningServer server, Random random, (string Device, string Token)[] stolen)
    {
        // The pair is drawn even when the switch below does not use it. The forged case keeps the
        // real device and pairs it with a made-up token.
        var (device, token) = stolen[random.Next(stolen.Length)];
        TestClient client = random.Next(4) switch
        {
            0 => await server.Client(),
            1 => await server.Client(device, token),
            2 => await server.Client(device, RunningServer.NewId() + RunningServer.NewId()),
            _ => await server.Client(),
        };
        // One client in four skips the sign-in, whatever device it got. The result is not looked
        // at, since a refused client goes on to send its calls just the same.
        if (random.Next(4) != 3) await client.SignIn();
        return client;
    }

    /// <summary>
    /// Picks a hub method and arguments for it. The upper bound of Next is exclusive, so seats and
    /// pieces run from -3 to 7 and fall on both sides of the valid ones; valid values are mixed in
    /// so that some calls get past the first checks and reach the room.
    /// </summary>
    static (string, object?[]) HostileCall(Random random, string[] rooms, (string Device, string Token)[] stolen)
    {
        string? code = Code(random, rooms);
        return random.Next(12) switch
        {
            0 => ("SignIn", [random.Next(2) == 0 ? stolen[random.Next(stolen.Length)].Device : Junk(random), Junk(random)]),
            1 => ("CreateRoom", [Name(random), Nonce(random), random.Next(-5, 100)]),
            2 => ("Join", [code, Name(random), Nonce(random), random.Next(-5, 100)]),
            3 => ("SetSeat", [code, random.Next(-3, 8), (SeatKind)random.Next(-1, 6)]),
            4 => ("Ready", [code, random.Next(2) == 0]),
            5 => ("Start", [code]),
            6 => ("Roll", [code]),
            7 => ("Move", [code, random.Next(-3, 8)]),
            8 => ("Leave", [code == rooms[0] ? "ACDEFG" : code]),
            9 => ("CatchUp", [code, random.Next(3) switch { 0 => -1L, 1 => long.MaxValue, _ => (long)random.Next(0, 5000) }]),
            10 => ("Snapshot", [code]),
            _ => random.Next(3) switch
            {
                // Methods that do not exist, and arguments of the wrong number.
                0 => ("Cheat", [code]),
                1 => ("Roll", []),
                _ => ("Move", [code, 1, 2, 3]),
            },
        };
    }

    /// <summary>
    /// Of six equal chances two give a real code, one its lower-case form, one null and one junk.
    /// The last builds a code of the usual shape that differs from its siblings only in the first
    /// letter, 18 possibilities in all.
    /// </summary>
    static string? Code(Random random, string[] rooms) => random.Next(6) switch
    {
        0 or 1 => rooms[random.Next(rooms.Length)],
        2 => rooms[random.Next(rooms.Length)].ToLowerInvariant(),
        3 => null,
        4 => Junk(random),
        _ => RoomCodes.Alphabet[random.Next(18)] + "CDEFG",
    };

    /// <summary>
    /// Empty, control characters only, 17 to 5,999 letters, and a text with a right-to-left
    /// override, an emoji and a null character. The last case is an ordinary name, so that the
    /// call's other arguments get their turn at being judged.
    /// </summary>
    static string Name(Random random) => random.Next(5) switch
    {
        0 => "",
        1 => new string('\u0007', random.Next(1, 20)),
        2 => new string('x', random.Next(17, 6000)),
        3 => "\u202e\ud83d\ude00 evil \u0000",
        _ => "Eve" + random.Next(100),
    };

    /// <summary>
    /// The first case is proper hex of varying length: n bytes give 2n digits, so anything from an
    /// empty string to 198 characters. The last is a nonce as the honest client makes it.
    /// </summary>
    static string Nonce(Random random) => random.Next(3) switch
    {
        0 => Convert.ToHexStringLower(new byte[random.Next(0, 100)]),
        1 => Junk(random),
        _ => TestClient.Nonce(),
    };

    /// <summary>
    /// Up to 39 characters, possibly none, control characters included. The range ends below
    /// 0xD800, where surrogates begin, so the text can always be encoded as UTF-8.
    /// </summary>
    static string Junk(Random random)
    {
        var text = new StringBuilder();
        int length = random.Next(0, 40);
        for (int i = 0; i < length; i++) text.Append((char)random.Next(0, 0xD7FF));
        return text.ToString();
    }

    /// <summary>Raw frames over the hub's WebSocket, past the typed client: a handshake (or not), then a run of
    /// hostile frames. The server may close the socket on any of them; a new one follows. Returns the frames sent.</summary>
    static async Task<int> Raw(RunningServer server, Random random, string[] rooms, DateTime deadline)
    {
        // ClientWebSocket wants a WebSocket scheme; host, port and path stay those of the hub.
        // SignalR lets a WebSocket connect directly, without a negotiate request first.
        var uri = new UriBuilder(server.Hub) { Scheme = "ws" }.Uri;
        int sent = 0;
        while (sent < RawPerSocket && DateTime.UtcNow < deadline)
        {
            using var socket = new ClientWebSocket();
            // Covers the whole life of one socket: connecting, sending and draining. The inner
            // loop does not look at the deadline, so this is also what bounds how far a sender can
            // run past it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await socket.ConnectAsync(uri, timeout.Token);
                // Reading has to run beside the sending: answers left unread could fill the
                // buffers and stall the connection, and the server's close frame is only noticed,
                // and socket.State changed, by a receive.
                var reading = Drain(socket, timeout.Token);
                if (random.Next(10) != 0)
                    await Send(socket, random.Next(10) == 0 ? "{\"protocol\":\"messagepack\",\"version\":1}\u001e" : "{\"protocol\":\"json\",\"version\":1}\u001e", timeout.Token);
                sent++;
                // At most 200 frames go to one socket, so a sender needs at least five sockets to
                // reach 1,000 and the handshake is tried again each time.
                for (int i = 0; i < 200 && sent < RawPerSocket && socket.State == WebSocketState.Open; i++)
                {
                    await Send(socket, RawFrame(random, rooms), timeout.Token);
                    sent++;
                }
                // Sends the close frame without waiting for the reply. Drain already has a receive
                // pending, and a socket allows only one at a time, so the reply is left for it to
                // read.
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                await reading;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                // The server closed it: the next socket goes on.
            }
        }
        return sent;
    }

    static string RawFrame(Random random, string[] rooms)
    {
        string room = rooms[random.Next(rooms.Length)];
        int id = random.Next(1_000_000);
        return random.Next(14) switch
        {
            0 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"Roll\",\"arguments\":[\"" + room + "\"]}\u001e",
            1 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"Move\",\"arguments\":[\"" + room + "\",\"two\"]}\u001e",
            2 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"SetSeat\",\"arguments\":[\"" + room + "\",1,\"Wizard\"]}\u001e",
            3 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"Nope\",\"arguments\":[]}\u001e",
            4 => "{\"type\":1,\"target\":\"Join\",\"arguments\":[{\"type\":\"joinRoom\"},null,[],{}]}\u001e",
            5 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"CatchUp\",\"arguments\":[\"" + room + "\",1e400]}\u001e",
            6 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"SignIn\",\"arguments\":[\"" + new string('a', 3000) + "\",\"b\"]}\u001e",
            7 => "{\"type\":6}\u001e",
            8 => "{\"type\":" + random.Next(-5, 20) + ",\"invocationId\":null}\u001e",
            9 => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"Roll\",\"arguments\":[\"" + room + "\"]",
            10 => "\u001e\u001e\u001e",
            11 => new string('[', random.Next(1, 200)) + "\u001e",
            12 => "{\"type\":1,\"target\":\"Roll\",\"arguments\":[\"" + new string('Z', 6000) + "\"]}\u001e",
            _ => RandomBytes(random),
        };
    }

    /// <summary>
    /// Latin1 turns each byte into the character of the same number, and Send then encodes that as
    /// UTF-8: byte E9 goes out as C3 A9. The text frame thus stays valid for the WebSocket, and the
    /// nonsense reaches the hub's parser.
    /// </summary>
    static string RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 64)];
        random.NextBytes(bytes);
        return Encoding.Latin1.GetString(bytes) + "\u001e";
    }

    static Task Send(ClientWebSocket socket, string frame, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, cancel);

    /// <summary>Reads and drops whatever the server answers, until it closes.</summary>
    static async Task Drain(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        try
        {
            // CloseSent must count as well, because after Raw has closed its side the server's
            // last answers and its close frame are still to come.
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var received = await socket.ReceiveAsync(buffer, cancel);
                if (received.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }
}
