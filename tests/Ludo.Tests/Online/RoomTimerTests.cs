using Ludo.Online;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>The turn timer: a player has 30 s from the turn's start, and again from each roll, before the computer
/// plays the rest of the turn; the player has the next turn back.</summary>
public class RoomTimerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_waits_is_played_by_the_computer_after_30_s_and_not_at_29_9_s(bool rollFirst)
    {
        var f = new OnlineFixture(11).Seats(SeatKind.Human, SeatKind.Computer, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        // Seat 1's first turn: every piece in the yard, so a first roll always leaves the turn open (a move or a roll).
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 1 && s.RollsMade == 0 && s.TurnAllInYard));
        var from = f.Now;
        Assert.Equal(new TurnTimer(0, 1, from + RoomLimits.TurnTime), f.Events<TurnTimer>()[^1] with { Sequence = 0 });
        if (rollFirst)
        {
            from += TimeSpan.FromSeconds(10);
            var rolled = OnlineFixture.Accepted(f.Room.Roll(OnlineFixture.Device(1), from)).Events;
            Assert.Equal(new TurnTimer(0, 1, from + RoomLimits.TurnTime), rolled[^1] with { Sequence = 0 });
        }
        Assert.Equal(from + RoomLimits.TurnTime, f.Room.NextTick);

        Assert.Empty(f.Room.Tick(from + TimeSpan.FromSeconds(29.9)).Events);
        var played = f.Room.Tick(from + RoomLimits.TurnTime).Events;
        Assert.Equal(new ComputerPlayed(0, 1, ComputerReason.Timeout), played[0] with { Sequence = 0 });
        Assert.Contains(played, e => e is Rolled { Seat: 1 } or Moved { Seat: 1 });
        Assert.Equal(Refusals.ComputerPlaying, f.Room.Roll(OnlineFixture.Device(1), from + RoomLimits.TurnTime).Refusal);

        // The player has the next turn back, and the match goes on to its winner with dice that check.
        f.Now = from + RoomLimits.TurnTime;
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 1 && s.RollsMade == 0));
        Assert.Null(f.Room.Snapshot().ComputerPlaying);
        Assert.False(MatchDriver.PlayUntil(f, _ => false));
        var end = f.Events<MatchEnded>().Single();
        var started = f.Events<MatchStarted>().Single();
        Assert.Equal(Room.EndedWon, end.Reason);
        var check = DiceVerifier.Verify(started.Commitment, end.Seed, started.Nonces, OnlineFixture.Seen(f.Room.EventsSince(0)));
        Assert.True(check.Passed, check.Message);
    }
}
