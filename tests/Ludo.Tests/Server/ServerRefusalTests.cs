/*
 * Sends a running server requests it must turn down and checks the reason it gives for each one.
 * Lobby signs in two clients and puts them in one room, and it has to run first because the room
 * code exists only once Ann has created the room. WatchedRoom then wraps most requests, comparing
 * the room's log and snapshot from before and after. The tests follow a room's life: signing in,
 * the lobby, then a match in play. Every test starts its own server, so no room outlives its test.
 */
#nullable enable

using Ludo.Online;
using Ludo.Rules;
using Ludo.Server;
using Xunit;

namespace Ludo.Tests.Server;

/// <summary>Requests the server must refuse, each with its reason, changing nothing in the room.</summary>
public sealed class ServerRefusalTests
{
    /// <summary>One room of a test, watched through its log and its snapshot as a seated device sees it.</summary>
    sealed record WatchedRoom(RunningServer Server, string Code, string Observer)
    {
        /// <summary>
        /// Reads the room from its grain rather than through a client, so it works even when the
        /// client under test is not signed in. Joining log and snapshot into one text lets a single
        /// comparison cover both.
        /// </summary>
        async Task<string> AsItStands()
        {
            var room = Server.Grains.GetGrain<IRoomGrain>(Code);
            return await room.Log() + "\n" + await room.Snapshot(Observer);
        }

        /// <summary>The request is refused with <paramref name="expected"/>, with no events, and the room is as it was.</summary>
        public async Task Refused(TestClient client, string expected, string method, params object?[] args)
        {
            // Taken before the call and compared after it, so this holds only while nothing else
            // acts in the room. A computer seat playing in between would look like a change made
            // by the refused request.
            string before = await AsItStands();
            var result = await client.Call(method, args);
            Assert.False(result.Accepted, $"{method} was accepted.");
            Assert.Equal(expected, result.Refusal);
            Assert.Empty(result.Events);
            Assert.Equal(before, await AsItStands());
        }
    }

    /// <summary>
    /// Ann creates the room and so gets seat 0; Bob joins into seat 1 and is not yet ready. The
    /// tests rely on those seats. The caller owns both clients and must dispose them.
    /// </summary>
    static async Task<(TestClient Ann, TestClient Bob)> Lobby(RunningServer server)
    {
        var ann = await server.Client();
        var bob = await server.Client();
        Assert.True((await ann.SignIn()).Accepted);
        Assert.True((await bob.SignIn()).Accepted);
        Assert.True((await ann.Create("Ann")).Accepted);
        Assert.True((await bob.Join(ann.Code!, "Bob")).Accepted);
        return (ann, bob);
    }

    [Fact]
    public async Task A_forged_token_for_a_known_device_is_refused_and_signs_nothing_in()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, .. RunningServer.Talkative]);
        var (ann, bob) = await Lobby(server);
        await using var _ = ann;
        await using var __ = bob;

        var room = new WatchedRoom(server, ann.Code!, ann.DeviceId);
        // The device id is Ann's and only the token is wrong. Two fresh ids joined are long enough
        // to pass the shape check, so the refusal is WrongToken and not TokenNotAllowed.
        await using var forger = await server.Client(ann.DeviceId, RunningServer.NewId() + RunningServer.NewId());
        var signIn = await forger.SignIn();
        Assert.False(signIn.Accepted);
        Assert.Equal(ServerRefusals.WrongToken, signIn.Refusal);
        // The forger never created or joined a room, so its Code is still null. Without this, the
        // Snapshot call below would not ask for Ann's room and its null would prove nothing.
        forger.WithCode(ann.Code!);
        await room.Refused(forger, ServerRefusals.SignInFirst, "Join", ann.Code, "Eve", TestClient.Nonce(), 0);
        await room.Refused(forger, ServerRefusals.SignInFirst, "SetSeat", ann.Code, 2, SeatKind.Computer);
        await room.Refused(forger, ServerRefusals.SignInFirst, "Leave", ann.Code);
        Assert.Null(await forger.Snapshot());

        // The refusal is logged, without either token.
        Assert.Contains(server.Log.Lines, l => l.Contains("Sign-in refused"));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(forger.Token) || l.Contains(ann.Token));

        // The device's own token still signs in, on as many connections as it likes.
        await using var again = await server.Client(ann.DeviceId, ann.Token);
        Assert.True((await again.SignIn()).Accepted);
        // One connection stays one device.
        var other = await again.Call("SignIn", bob.DeviceId, bob.Token);
        Assert.Equal(ServerRefusals.AlreadySignedIn, other.Refusal);
    }

    /// <summary>
    /// Each row spoils one half of the pair and keeps the other acceptable, so the reason must name
    /// the right half. The token ending in a line break catches a pattern closed with $, which in
    /// .NET also matches before a final newline.
    /// </summary>
    [Theory]
    [InlineData("abc", "0123456789abcdef0123", Refusals.DeviceNotAllowed)]
    [InlineData("device with spaces", "0123456789abcdef0123", Refusals.DeviceNotAllowed)]
    [InlineData("0123456789abcdef", "short", Refusals.TokenNotAllowed)]
    [InlineData("0123456789abcdef", "0123456789abcdef0123\n", Refusals.TokenNotAllowed)]
    [InlineData(null, "0123456789abcdef0123", Refusals.DeviceNotAllowed)]
    [InlineData("0123456789abcdef", null, Refusals.TokenNotAllowed)]
    public async Task A_device_id_or_token_out_of_shape_is_refused(string? deviceId, string? token, string expected)
    {
        await using var server = await RunningServer.Start(RunningServer.NoLimits);
        await using var client = await server.Client();
        var result = await client.Call("SignIn", deviceId, token);
        Assert.Equal(expected, result.Refusal);
        // A refused sign-in must leave the connection signed out, so creating a room still meets
        // SignInFirst.
        Assert.Equal(ServerRefusals.SignInFirst, (await client.Call("CreateRoom", "Ann", TestClient.Nonce(), 0)).Refusal);
    }

    [Fact]
    public async Task Lobby_requests_for_a_seat_or_a_room_that_is_not_the_players_are_refused()
    {
        await using var server = await RunningServer.Start(RunningServer.NoLimits);
        var (ann, bob) = await Lobby(server);
        await using var _ = ann;
        await using var __ = bob;
        string code = ann.Code!;
        var room = new WatchedRoom(server, code, ann.DeviceId);
        bob.WithCode(code);
        await using var carl = await server.Client();
        Assert.True((await carl.SignIn()).Accepted);
        carl.WithCode(code);

        await room.Refused(bob, Refusals.CreatorOnly, "SetSeat", code, 2, SeatKind.Computer);
        // Seat 1 is Bob's, so even the creator cannot give it to a computer.
        await room.Refused(ann, Refusals.SeatTaken, "SetSeat", code, 1, SeatKind.Computer);
        await room.Refused(ann, Refusals.NoSuchSeat, "SetSeat", code, 7, SeatKind.Computer);
        await room.Refused(ann, Refusals.NoSuchSeat, "SetSeat", code, -1, SeatKind.Off);
        await room.Refused(bob, Refusals.CreatorOnly, "Start", code);
        // Bob has not called Ready, which is what holds the start back.
        await room.Refused(ann, Refusals.NotReady, "Start", code);
        await room.Refused(ann, Refusals.NotStarted, "Roll", code);
        // A device that is not in the room, and codes no room has, meet one and the same reason.
        await room.Refused(carl, Refusals.NotInRoom, "Roll", code);
        await room.Refused(carl, Refusals.NotInRoom, "SetSeat", code, 2, SeatKind.Computer);
        await room.Refused(carl, Refusals.NotInRoom, "CatchUp", code, 0L);
        // The code must be well formed yet belong to no room. Should the server have happened to
        // pick ACDEFG for this room, ACDEFH is used instead.
        await room.Refused(ann, Refusals.NotInRoom, "Roll", code == "ACDEFG" ? "ACDEFH" : "ACDEFG");
        await room.Refused(ann, Refusals.NotInRoom, "Roll", "not a code");
        await room.Refused(carl, Refusals.NoSuchRoom, "Join", code == "ACDEFG" ? "ACDEFH" : "ACDEFG", "Carl", TestClient.Nonce(), 0);
        await room.Refused(carl, Refusals.NoSuchRoom, "Join", "#?!", "Carl", TestClient.Nonce(), 0);
        // Names by the room's rule, nonces of the room's size.
        await room.Refused(carl, Refusals.NameNotAllowed, "Join", code, "", TestClient.Nonce(), 0);
        await room.Refused(carl, Refusals.NameNotAllowed, "Join", code, "   ", TestClient.Nonce(), 0);
        await room.Refused(carl, Refusals.NameNotAllowed, "Join", code, new string('x', 40), TestClient.Nonce(), 0);
        // "00" is one byte in hex, while TestClient.Nonce makes 16 bytes, which is 32 digits.
        await room.Refused(carl, Refusals.NonceNotAllowed, "Join", code, "Carl", "00", 0);
    }

    [Fact]
    public async Task Out_of_turn_and_illegal_requests_in_a_match_are_refused_and_change_nothing()
    {
        // The wall clock's pace and no computer seat: nothing moves unless a player acts.
        await using var server = await RunningServer.Start(RunningServer.NoLimits);
        var (ann, bob) = await Lobby(server);
        await using var _ = ann;
        await using var __ = bob;
        string code = ann.Code!;
        var room = new WatchedRoom(server, code, ann.DeviceId);
        bob.WithCode(code);
        Assert.True((await bob.Call("Ready", code, true)).Accepted);
        Assert.True((await ann.Call("Start", code)).Accepted);
        await room.Refused(ann, Refusals.RoomStarted, "Start", code);
        await room.Refused(ann, Refusals.RoomStarted, "SetSeat", code, 2, SeatKind.Computer);

        var clients = new[] { ann, bob };
        bool triedIllegal = false;
        var refusals = new List<string>();
        // Plays real turns until a roll comes with a piece that cannot move, since the dice are
        // not fixed here. The bound of 2000 steps ends the loop if none comes, and the assertion
        // after it then fails.
        for (int step = 0; step < 2000 && !triedIllegal; step++)
        {
            var snapshot = (await ann.Snapshot())!;
            Assert.Equal("playing", snapshot.Phase);
            var turn = clients[snapshot.TurnSeat];
            // With two seats, 1 - TurnSeat is the other one: 0 gives 1 and 1 gives 0.
            var other = clients[1 - snapshot.TurnSeat];
            if (step < 3)
            {
                await room.Refused(other, Refusals.NotYourTurn, "Roll", code);
                await room.Refused(other, Refusals.NotYourTurn, "Move", code, 0);
            }
            if (snapshot.PendingRoll == 0)
            {
                if (step < 3) await room.Refused(turn, Refusals.RollDue, "Move", code, 0);
                Assert.True((await turn.Call("Roll", code)).Accepted);
                // The next pass reads a fresh snapshot, so the move checks use the roll the server
                // now holds.
                continue;
            }
            await room.Refused(turn, Refusals.MoveDue, "Roll", code);
            // 4 and -1 lie just outside the piece indexes on either side.
            await room.Refused(turn, Refusals.NoSuchPiece, "Move", code, 4);
            await room.Refused(turn, Refusals.NoSuchPiece, "Move", code, -1);
            var position = SeatPlayer.PositionOf(snapshot);
            // Tries every blocked piece of this roll, not just the first. The reason carries the
            // roll, so it is built from PendingRoll.
            for (int piece = 0; piece < Board.PiecesPerSeat; piece++)
                if (!SeatPlayer.CanMove(position, snapshot.TurnSeat, piece, snapshot.PendingRoll))
                {
                    await room.Refused(turn, Refusals.PieceCannotMove(snapshot.PendingRoll), "Move", code, piece);
                    triedIllegal = true;
                }
            // A proper move after the refusals shows that they did not use up the turn, and it
            // carries the match on.
            Assert.True(await SeatPlayer.Step(turn, snapshot.TurnSeat, refusals));
        }
        Assert.True(triedIllegal, "No roll came with a piece that could not move.");
        Assert.Empty(refusals);
        Assert.Null(await server.Grains.GetGrain<IRoomGrain>(code).Check());
        Assert.Empty(server.Log.Errors);
    }
}
