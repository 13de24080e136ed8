/*
 * Plays matches through real connections and compares what the clients received with the room's
 * own log. Seated brings a room to a started match with Ann on seat 0, Bob on seat 1 and computers
 * on 2 and 3; SeatPlayer then plays the two human seats at the same time. The tests let the match
 * run through, drop a player, or deactivate the room's grain halfway, and afterwards expect events
 * numbered without gaps and the same JSON as the log. The last test needs no match and checks
 * which connection counts when a device has two.
 */
#nullable enable

using System.Text.Json;
using Ludo.Online;
using Ludo.Rules;
using Ludo.Server;
using Xunit;

namespace Ludo.Tests.Server;

/// <summary>Whole matches through the hub: two players on two connections and two computer seats, to a winner.</summary>
public sealed class ServerMatchTests
{
    /// <summary>
    /// Given to each PlayToEnd call, which returns false when it runs out, so a match that hangs
    /// fails an assertion and does not block the run.
    /// </summary>
    static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(60);

    /// <summary>Ann creates a room, Bob joins it by its code, the other two seats are the computer's, and Ann starts.</summary>
    static async Task<(TestClient Ann, TestClient Bob)> Seated(RunningServer server)
    {
        // Both clients are handed to the caller, who has to dispose them.
        var ann = await server.Client();
        var bob = await server.Client();
        Assert.True((await ann.SignIn()).Accepted);
        Assert.True((await bob.SignIn()).Accepted);
        Assert.True((await ann.Create("Ann")).Accepted);
        string code = ann.Code!;
        // A code is taken as typed, in any case with spaces around it.
        var joined = await bob.Join(" " + code.ToLowerInvariant() + " ", "Bob");
        Assert.True(joined.Accepted, joined.Refusal);
        // The tests pass seat 1 to SeatPlayer for Bob, so the seat he was given is checked here.
        Assert.Equal(1, Assert.IsType<SeatJoined>(joined.Events[0]).Seat);
        // SeatPlayer sends client.Code with each call, so Bob's client has to carry the room's
        // code from here on.
        bob = bob.WithCode(code);
        foreach (int seat in new[] { 2, 3 })
        {
            var set = await ann.Call("SetSeat", code, seat, SeatKind.Computer);
            Assert.True(set.Accepted, set.Refusal);
        }
        Assert.True((await bob.Call("Ready", code, true)).Accepted);
        var start = await ann.Call("Start", code);
        Assert.True(start.Accepted, start.Refusal);
        // Bob was not there for the room's first events: he catches up on them.
        Assert.True((await bob.Call("CatchUp", code, 0L)).Accepted);
        return (ann, bob);
    }

    /// <summary>
    /// Uses the same serializer context with which the log is read back, so comparing two strings
    /// compares every serialized field and the order of the events in one go.
    /// </summary>
    static string Json(IReadOnlyList<RoomEvent> events) => JsonSerializer.Serialize(events.ToArray(), OnlineJsonContext.Default.RoomEventArray);

    /// <summary>
    /// Expects consecutive numbers from the given first one: with first 5, three events must be 5,
    /// 6 and 7. An empty array passes, so callers compare with the log as well.
    /// </summary>
    static void AssertNoGaps(RoomEvent[] events, long first)
    {
        for (int i = 0; i < events.Length; i++) Assert.Equal(first + i, events[i].Sequence);
    }

    [Fact]
    public async Task Two_players_and_two_computers_play_to_a_winner_and_see_exactly_the_rooms_log()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=" + RunningServer.Fast,
            .. RunningServer.Talkative]);
        var (ann, bob) = await Seated(server);
        // Declared only so that the clients are disposed at the end. Here _ is a real variable and
        // not a discard, which is why the second one needs another name.
        await using var _ = ann;
        await using var __ = bob;
        string code = ann.Code!;
        var refusals = new List<string>();

        var played = await Task.WhenAll(SeatPlayer.PlayToEnd(ann, 0, MatchLimit, refusals),
            SeatPlayer.PlayToEnd(bob, 1, MatchLimit, refusals));
        Assert.Equal([true, true], played);
        // PlayToEnd stops on a snapshot that says the match is over, while events reach the client
        // separately, so the last one may still be on its way.
        Assert.True(await ann.WaitFor(c => c.Saw<MatchEnded>(), RunningServer.Wait));
        Assert.True(await bob.WaitFor(c => c.Saw<MatchEnded>(), RunningServer.Wait));

        var room = server.Grains.GetGrain<IRoomGrain>(code);
        string log = await room.Log();
        var logEvents = JsonSerializer.Deserialize(log, OnlineJsonContext.Default.RoomEventArray)!;
        // Ann was in the room's group from its first event, Bob from his own seat's: each was sent every event
        // from then on, in order, without a gap.
        AssertNoGaps(ann.Sent, 1);
        // Bob's stream starts at whatever number his joining had, not at 1, so the expected start
        // is taken from his first event.
        AssertNoGaps(bob.Sent, bob.Sent[0].Sequence);
        Assert.Equal(logEvents.Length, ann.Sent.Length);
        Assert.Equal(log, Json(ann.Sent));
        // Known, unlike Sent, also holds the early events Bob fetched with CatchUp, so it can
        // equal the whole log.
        Assert.Equal(log, Json(bob.Known));
        Assert.Null(await room.Check());
        Assert.Empty(server.Log.Errors);

        var ended = Assert.IsType<MatchEnded>(logEvents[^1]);
        var final = (await ann.Snapshot())!;
        Assert.Equal("over", final.Phase);
        Assert.InRange(ended.Winner, 0, Board.Seats - 1);
        Assert.True(SeatPlayer.PositionOf(final).HasWon(ended.Winner));
        // Two independent routes to the same board: the room's own piece positions, and the moves
        // and captures of the log replayed from a full yard.
        Assert.Equal(final.Pieces, SeatPlayer.BoardFrom(logEvents));
        // Every refusal a player met was the room moving on first (its turn timer ran out).
        Assert.All(refusals, r => Assert.Contains(r, new[] { Refusals.ComputerPlaying, Refusals.NotYourTurn, Refusals.MatchOver }));

        // The dice the players saw are the dice the server committed to before the first roll.
        var started = logEvents.OfType<MatchStarted>().Single();
        var rolls = logEvents.OfType<Rolled>().Select(r => new SeenRoll(r.RollIndex, r.Seat, r.Value, r.Forced, r.AllInYard)).ToList();
        // The commitment and nonces come from the match's first events and the seeds from the
        // final snapshot, so the check fails if the seeds revealed later do not fit what was
        // promised before play.
        var check = DiceVerifier.Verify(started.Commitment, final.RevealedSeeds, started.Nonces, rolls);
        Assert.True(check.Passed, check.Message);

        // The log says what the server did, and never a device's token or a dice seed.
        var secrets = new List<string> { ann.Token, bob.Token, ended.Seed };
        // Seeds revealed during the match count too: clients may see them by then, but the log
        // still must not hold them.
        secrets.AddRange(logEvents.OfType<SeedRevealed>().Select(e => e.Seed));
        // With no lines logged the loop below would pass without checking anything.
        Assert.NotEmpty(server.Log.Lines);
        foreach (string line in server.Log.Lines)
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);

        // Once the silo lets the idle room go, a room whose match is over is forgotten.
        await server.Grains.GetGrain<Orleans.Runtime.IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);
        // The room need not be gone the moment the collection call returns, so its existence is
        // asked again until it is.
        Assert.True(await Eventually(async () => !await room.Exists(), RunningServer.Wait));
        Assert.Equal(Refusals.NoSuchRoom, (await ann.Call("Join", code, "Ann", TestClient.Nonce(), 0)).Refusal);
    }

    /// <summary>
    /// Tests the condition before the clock, so it is tried at least once even with a limit of
    /// zero. The wait can overrun the limit by one check and one pause of 20 ms.
    /// </summary>
    static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Fact]
    public async Task A_player_who_drops_is_played_by_the_computer_and_catches_up_on_the_same_device()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=" + RunningServer.Fast]);
        var (ann, bob) = await Seated(server);
        await using var _ = ann;
        string code = ann.Code!;
        var refusals = new List<string>();
        using var stop = new CancellationTokenSource();
        // Left running while Bob plays, drops and returns, so that the match goes on without him;
        // it is awaited near the end.
        var annPlays = SeatPlayer.PlayToEnd(ann, 0, MatchLimit, refusals);

        // Bob plays a little, then his connection drops.
        var deadline = DateTime.UtcNow + RunningServer.Wait;
        while (bob.Known.OfType<Rolled>().Count(r => r.Seat == 1) < 3 && DateTime.UtcNow < deadline)
        {
            // Read before the step, so an event that arrives during the step already counts as
            // news and the wait below returns at once.
            long seen = bob.LastKnown;
            if (await SeatPlayer.Step(bob, 1, refusals) is null) break;
            await bob.WaitFor(c => c.LastKnown > seen, TimeSpan.FromMilliseconds(200));
        }
        Assert.True(bob.Known.OfType<Rolled>().Count(r => r.Seat == 1) >= 3, "Bob did not get to roll.");
        // The connection is stopped before Known is read, so that the list and its last number are
        // settled when they are used to catch up.
        await bob.Stop();
        var before = bob.Known;
        long last = before[^1].Sequence;
        await bob.DisposeAsync();

        // The && binds tighter than the ||, so the wait ends when Bob is away and the computer has
        // played for him, or when the match is over. The second way out only saves waiting; the
        // next assertion still demands the computer's play.
        Assert.True(await ann.WaitFor(c => c.Saw<SeatAway>(e => e.Seat == 1) &&
            c.Saw<ComputerPlayed>(e => e.Seat == 1 && e.Reason == ComputerReason.Away) || c.Saw<MatchEnded>(), RunningServer.Wait));
        Assert.True(ann.Saw<ComputerPlayed>(e => e.Seat == 1 && e.Reason == ComputerReason.Away), "The computer did not play Bob's seat.");

        // The same device with the same token, on a new connection: back on its seat, and caught up from where it was.
        await using var back = await server.Client(bob.DeviceId, bob.Token);
        Assert.True((await back.SignIn()).Accepted);
        var rejoined = await back.Join(code, "Bob");
        Assert.True(rejoined.Accepted, rejoined.Refusal);
        // CatchUp takes the last number already known and returns what follows: with last at 40
        // the first event returned is 41.
        var caughtUp = await back.Call("CatchUp", code, last);
        Assert.True(caughtUp.Accepted, caughtUp.Refusal);
        Assert.Equal(last + 1, caughtUp.Events[0].Sequence);
        Assert.True(back.Saw<SeatReconnected>(e => e.Seat == 1));

        Assert.True(await SeatPlayer.PlayToEnd(back, 1, MatchLimit, refusals));
        Assert.True(await annPlays);
        Assert.True(await back.WaitFor(c => c.Saw<MatchEnded>(), RunningServer.Wait));

        // Joins what Bob saw before the drop to what came after it. The filter drops any event the
        // new connection also knows from before, so that no number appears twice.
        var all = before.Concat(back.Known.Where(e => e.Sequence > last)).ToArray();
        AssertNoGaps(all, 1);
        var room = server.Grains.GetGrain<IRoomGrain>(code);
        Assert.Equal(await room.Log(), Json(all));
        Assert.Equal((await back.Snapshot())!.Pieces, SeatPlayer.BoardFrom(all));
        Assert.Null(await room.Check());
        Assert.Empty(server.Log.Errors);
    }

    [Fact]
    public async Task A_room_whose_grain_goes_mid_match_comes_back_from_storage_and_plays_on()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=" + RunningServer.Fast]);
        var (ann, bob) = await Seated(server);
        await using var _ = ann;
        await using var __ = bob;
        string code = ann.Code!;
        var room = server.Grains.GetGrain<IRoomGrain>(code);
        var refusals = new List<string>();
        var playing = Task.WhenAll(SeatPlayer.PlayToEnd(ann, 0, MatchLimit, refusals), SeatPlayer.PlayToEnd(bob, 1, MatchLimit, refusals));

        // Ten moves make sure there is a position to lose when the grain goes.
        Assert.True(await ann.WaitFor(c => c.Known.OfType<Moved>().Count() >= 10, RunningServer.Wait));
        var first = await room.Activation();
        // The grain finishes the work it has in hand and is then deactivated; the next call from a
        // player, who is never told, brings up a new activation.
        await room.Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
        bool[] ended = await playing;
        Assert.Equal([true, true], ended);

        // A different activation proves that the grain really went; otherwise the comparisons
        // below would say nothing about storage.
        Assert.NotEqual(first, await room.Activation());
        Assert.True(await bob.WaitFor(c => c.Saw<MatchEnded>(), RunningServer.Wait));
        // One unbroken numbering from 1 across both activations shows that the room neither lost
        // an event nor began counting again.
        AssertNoGaps(ann.Sent, 1);
        Assert.Equal(await room.Log(), Json(ann.Sent));
        Assert.Equal(await room.Log(), Json(bob.Known));
        Assert.Null(await room.Check());
        Assert.Empty(server.Log.Errors);
    }

    [Fact]
    public async Task Only_the_drop_of_a_devices_latest_connection_makes_it_away()
    {
        await using var server = await RunningServer.Start(RunningServer.NoLimits);
        await using var ann = await server.Client();
        await using var bob = await server.Client();
        Assert.True((await ann.SignIn()).Accepted);
        Assert.True((await bob.SignIn()).Accepted);
        Assert.True((await ann.Create("Ann")).Accepted);
        string code = ann.Code!;
        Assert.True((await bob.Join(code, "Bob")).Accepted);

        // Ann opens a second connection while the first still stands, and the first one closes.
        await using var second = await server.Client(ann.DeviceId, ann.Token);
        Assert.True((await second.SignIn()).Accepted);
        // Joining again with the same device makes this the connection that counts for Ann's seat.
        Assert.True((await second.Join(code, "Ann")).Accepted);
        await ann.Stop();
        // Proves an absence, so a passing run waits the full 500 ms here.
        Assert.False(await bob.WaitFor(c => c.Saw<SeatAway>(), TimeSpan.FromMilliseconds(500)),
            "The first connection's drop made Ann away.");

        // Now the device's latest connection goes as well, and only this drop may mark seat 0 as
        // away.
        await second.Stop();
        Assert.True(await bob.WaitFor(c => c.Saw<SeatAway>(e => e.Seat == 0), RunningServer.Wait));
        Assert.Null(await server.Grains.GetGrain<IRoomGrain>(code).Check());
    }
}
