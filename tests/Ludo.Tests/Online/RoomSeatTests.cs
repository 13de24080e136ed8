/*
 * Follows seats through disconnects, leaves and joins by comparing the events each request returns
 * with the room's log and snapshot. The match tests use MatchDriver.PlayUntil to reach the moment
 * they need, act on a seat, then play on to see who controls it. The leave test also follows the
 * dice across two seeds that one commitment covers. The lobby test passes the creator's role and a
 * seat to others, and the last test fills the log until the room ends itself.
 */
using System.Security.Cryptography;
using Ludo.Online;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Seats coming and going: a device away and back (with the events it missed), a player who leaves the match
/// (the computer takes the seat and the seed in use is made public), and the lobby's own comings and goings.</summary>
public class RoomSeatTests
{
    [Fact]
    public void A_device_away_is_played_at_once_and_catches_up_with_the_events_it_missed_when_back()
    {
        var f = new OnlineFixture(31).Seats(SeatKind.Human, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 1 && s.RollsMade == 0 && s.ComputerPlaying == null));
        // This stands for the last event the client received before it dropped, and the catch-up
        // below starts from it.
        long seen = f.Room.LastSequence;
        var seenBoard = f.Room.Snapshot().Pieces.ToArray();

        var away = OnlineFixture.Accepted(f.Room.Disconnected(OnlineFixture.Device(1), f.Now)).Events;
        // Comparing the whole list of types fixes both the order and that nothing else was sent.
        Assert.Equal([typeof(SeatAway), typeof(ComputerPlayed)], away.Select(e => e.GetType()));
        Assert.Equal(ComputerReason.Away, ((ComputerPlayed)away[1]).Reason);
        Assert.Contains(f.Room.Tick(f.Now).Events, e => e is Rolled { Seat: 1 });
        // Its later turns too, while it is away.
        Assert.True(MatchDriver.PlayUntil(f, s => s.RollsSoFar > 60));
        Assert.All(f.Room.EventsSince(seen).OfType<ComputerPlayed>().Where(c => c.Seat == 1),
            c => Assert.Equal(ComputerReason.Away, c.Reason));

        var back = OnlineFixture.Accepted(f.Room.Reconnected(OnlineFixture.Device(1), f.Now)).Events;
        Assert.IsType<SeatReconnected>(back[0]);
        var missed = f.Room.EventsSince(seen);
        // The missed events begin right after the last one seen and have no gaps: if 40 was seen,
        // they run 41, 42 and so on.
        Assert.Equal(Enumerable.Range((int)seen + 1, missed.Count).Select(n => (long)n), missed.Select(e => e.Sequence));
        Assert.Equal(f.Room.LastSequence, missed[^1].Sequence);
        Assert.Empty(f.Room.EventsSince(f.Room.LastSequence));
        // The board the client showed, with the missed moves, is the room's board.
        var board = MatchDriver.Replay(f.Room.EventsSince(0));
        // Makes sure pieces did move while the device was away, or the next comparison would prove
        // little.
        Assert.NotEqual(seenBoard, board);
        Assert.Equal(f.Room.Snapshot().Pieces, board);
        // And the player has its seat's turns again.
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 1 && s.RollsMade == 0));
        Assert.Null(f.Room.Snapshot().ComputerPlaying);
        // The newest timer belongs to seat 1, so the player is being timed again and not played at
        // once.
        Assert.Equal(1, f.Events<TurnTimer>()[^1].Seat);
    }

    [Fact]
    public void A_player_who_leaves_hands_the_seat_to_the_computer_and_the_rolls_go_on_from_the_next_seed()
    {
        var f = new OnlineFixture(32).Seats(SeatKind.Human, SeatKind.Human, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        // Stopping with a roll pending means the player leaves a move undone, which the computer
        // must then make.
        Assert.True(MatchDriver.PlayUntil(f, s => s.RollsSoFar >= 40 && s.TurnSeat == 2 && s.PendingRoll != 0 && s.ComputerPlaying == null));
        long rollsBefore = f.Room.Snapshot().RollsSoFar;

        var left = OnlineFixture.Accepted(f.Room.Leave(OnlineFixture.Device(2), f.Now)).Events;
        Assert.Equal([typeof(SeatLeft), typeof(SeedRevealed), typeof(ComputerPlayed)], left.Select(e => e.GetType()));
        Assert.True(((SeatLeft)left[0]).ToComputer);
        var revealed = (SeedRevealed)left[1];
        // The pending roll is already counted. After 40 rolls, the revealed seed covers rolls 1 to
        // 40 and the next seed starts at 41.
        Assert.Equal((1L, rollsBefore + 1), (revealed.FromRoll, revealed.NextRoll));
        // The commitment is the SHA-256 of the seed's bytes, not of its hex text, so the text is
        // decoded first.
        Assert.Equal(f.Room.Commitment, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(revealed.Seed))));
        Assert.Equal(ComputerReason.Left, ((ComputerPlayed)left[2]).Reason);
        // The computer makes the move the player left undone, and plays the seat from then on.
        Assert.Contains(f.Room.Tick(f.Now).Events, e => e is Moved { Seat: 2 });
        // Even the right token does not win the seat back once its player has left a started
        // match.
        Assert.Equal(Refusals.LeftMatch, f.Room.Join(new JoinRoomRequest(f.Room.Code, "Again", OnlineFixture.Device(2),
            OnlineFixture.Token(2), OnlineFixture.Nonce(2)), f.Now).Refusal);

        // The condition is never met, so false here means the match was played to its end.
        Assert.False(MatchDriver.PlayUntil(f, _ => false));
        var end = f.Events<MatchEnded>().Single();
        Assert.Equal(revealed.NextRoll, end.FromRoll);
        // The seeds form a chain: the second hashes to the first, and the first to the commitment.
        // The commitment made at the start thus binds both, though the second stays secret until
        // the end.
        Assert.Equal(revealed.Seed, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(end.Seed))));
        Assert.All(f.Events<ComputerPlayed>().Where(c => c.Seat == 2 && c.Sequence > revealed.Sequence),
            c => Assert.Equal(ComputerReason.Left, c.Reason));

        var started = f.Events<MatchStarted>().Single();
        var rolls = OnlineFixture.Seen(f.Room.EventsSince(0));
        var seeds = new[] { new RevealedSeed(revealed.FromRoll, revealed.Seed), new RevealedSeed(end.FromRoll, end.Seed) };
        Assert.Equal(seeds, f.Room.Snapshot().RevealedSeeds);
        var check = DiceVerifier.Verify(started.Commitment, seeds, started.Nonces, rolls);
        Assert.True(check.Passed, check.Message);
        // The rolls after the leave are not the revealed seed's: knowing it told nobody what came next.
        Assert.False(DiceVerifier.Verify(started.Commitment, revealed.Seed, started.Nonces, rolls).Passed);
    }

    [Fact]
    public void In_the_lobby_a_leaving_creator_hands_the_room_on_and_a_freed_seat_is_taken_again()
    {
        var f = new OnlineFixture(33).Seats(SeatKind.Human, SeatKind.Human);
        // With seat 3 off, the seat the creator gives up is the only one open, so the first
        // newcomer must get seat 0 and the next finds the room full.
        OnlineFixture.Accepted(f.Room.SetSeat(OnlineFixture.Device(0), 3, SeatKind.Off, f.Now));

        var left = OnlineFixture.Accepted(f.Room.Leave(OnlineFixture.Device(0), f.Now)).Events;
        // Sequence numbers are set to 0 on both sides so that record equality compares only the
        // rest.
        Assert.Equal(new RoomEvent[] { new SeatLeft(0, 0, false), new CreatorChanged(0, 1) },
            left.Select(e => e with { Sequence = 0 }));
        Assert.Equal(Refusals.CreatorOnly, f.Room.Start(OnlineFixture.Device(2), f.Now).Refusal);

        var joined = OnlineFixture.Accepted(f.Join(5, "Newcomer")).Events;
        Assert.Equal(new SeatJoined(0, 0, "Newcomer", 0), joined[0] with { Sequence = 0 });
        Assert.Equal(Refusals.RoomFull, f.Join(6).Refusal);

        OnlineFixture.Accepted(f.Room.Ready(OnlineFixture.Device(5), true, f.Now));
        var started = OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(1), f.Now)).Events.OfType<MatchStarted>().Single();
        Assert.Equal([SeatKind.Human, SeatKind.Human, SeatKind.Human, SeatKind.Off], started.Seats.Select(s => s.Kind));
        // Nonces stand in seat order and in lower case. Seat 0 has the newcomer's, with nothing
        // left of the old creator's, and the seat that is off has null.
        Assert.Equal([OnlineFixture.Nonce(5).ToLowerInvariant(), OnlineFixture.Nonce(1).ToLowerInvariant(),
            OnlineFixture.Nonce(2).ToLowerInvariant(), null], started.Nonces);
        Assert.Equal(f.Room.Commitment, f.Events<RoomCreated>().Single().Commitment);
        Assert.Equal(1, f.Events<RoomCreated>().Single().Sequence);
    }

    [Fact]
    public void A_room_whose_log_runs_away_ends_before_its_cap_and_then_refuses_everything_but_catching_up()
    {
        var f = new OnlineFixture(34).Seats(SeatKind.Human);
        bool ready = false;
        int accepted = 0;
        // The extra ten rounds only bound the loop, so that a room that failed to end itself would
        // fail the test and not hang it.
        for (int i = 0; i < RoomLimits.MaxEvents + 10 && !f.Room.IsOver; i++)
        {
            ready = !ready;
            if (f.Room.Ready(OnlineFixture.Device(1), ready, f.Now).Accepted) accepted++;
        }

        Assert.True(f.Room.IsOver);
        Assert.InRange(f.Room.LastSequence, RoomLimits.MaxEvents - 100, RoomLimits.MaxEvents);
        var end = Assert.IsType<MatchEnded>(f.Room.EventsSince(f.Room.LastSequence - 1).Single());
        // Winner -1 means nobody won. The seed is still made public, although no roll was made
        // with it.
        Assert.Equal((-1, Room.EndedRunaway), (end.Winner, end.Reason));
        Assert.Equal(f.Room.Commitment, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(end.Seed))));
        Assert.Equal(Refusals.MatchOver, f.Room.Ready(OnlineFixture.Device(1), !ready, f.Now).Refusal);
        Assert.Equal(Refusals.MatchOver, f.Room.Start(OnlineFixture.Device(0), f.Now).Refusal);
        Assert.Equal(Refusals.MatchOver, f.Join(5).Refusal);
        // Sequences start at 1, so a catch-up from 0 that returns as many events as the last
        // sequence number has returned the whole log.
        Assert.Equal(f.Room.LastSequence, f.Room.Handle(OnlineFixture.Device(0), new CatchUpRequest(0), f.Now).Events.Count);
    }
}
