/*
 * Drives whole matches on a fixture's clock, with no network or real waiting, and judges them by
 * the event log the room leaves behind. AllComputers starts a room and drops its only player, and
 * TickUntilOver then plays it out. One test checks the finished log for gaps, winner and dice.
 * Another rebuilds the match from the revealed seed and nonces: RoomStreams feeds
 * ComputerMatch.Play and records what it does, and Story turns the room's events into the same
 * lines for comparison. The last test ticks at chosen instants to pin down when the computer acts.
 */
using Ludo.Online;
using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Whole matches through the room alone, on a hand-driven clock: computer seats to a winner, the same match
/// as the rules' own match driver plays it, and what a client following the events sees.</summary>
public class RoomMatchTests
{
    /// <summary>Seat 0's player (the creator) is away from the start, so the computer plays all four seats.</summary>
    static OnlineFixture AllComputers(int seed)
    {
        var f = new OnlineFixture(seed).Seats(SeatKind.Computer, SeatKind.Computer, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        // The disconnect comes after the start, since it is the creator's own device that has to
        // ask for the start.
        OnlineFixture.Accepted(f.Room.Disconnected(OnlineFixture.Device(0), f.Now));
        return f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Four_computer_seats_play_to_a_winner_whose_rolls_check_against_the_seed(int seed)
    {
        var f = AllComputers(seed);
        f.TickUntilOver(TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));

        Assert.True(f.Room.IsOver);
        var events = f.Room.EventsSince(0);
        // The log numbers its events from 1 without gaps, so the event at index 0 has sequence 1.
        for (int i = 0; i < events.Count; i++) Assert.Equal(i + 1, events[i].Sequence);
        var end = Assert.IsType<MatchEnded>(events[^1]);
        Assert.Equal(Room.EndedWon, end.Reason);
        Assert.InRange(end.Winner, 0, 3);
        // Pieces is one flat list with four entries per seat: a winner in seat 2 owns indexes 8 to
        // 11.
        Assert.True(f.Room.Snapshot().Pieces.Skip(end.Winner * 4).Take(4).All(p => p == Board.GoalIndex));
        Assert.Equal(f.Room.Snapshot().Pieces, MatchDriver.Replay(events));
        Assert.True(events.Count < RoomLimits.MaxEvents / 4, $"{events.Count} events");

        var started = f.Events<MatchStarted>().Single();
        // The verifier gets only what a client could have: the commitment and nonces from the
        // start event, the seed from the end event, and the rolls seen.
        var check = DiceVerifier.Verify(started.Commitment, end.Seed, started.Nonces, OnlineFixture.Seen(events));
        Assert.True(check.Passed, check.Message);
        Assert.Matches(@"^All \d{1,3}(,\d{3})* rolls checked against the seed the server committed to before the first roll$",
            check.Message);
    }

    /// <summary>The rules' match driver, fed the room's own streams: each roll's bytes (started afresh at every roll)
    /// for the die and the forced six, the pick stream for the seat that begins and for the computer's picks.</summary>
    sealed class RoomStreams : IDieBytes, IUniform, IMatchObserver
    {
        readonly RollStream _roll;
        readonly PickStream _pick;
        long _rollIndex = 1;
        public readonly List<string> Seen = new();

        public RoomStreams(byte[] seed, byte[] nonces)
        {
            _roll = new RollStream(seed, nonces);
            // Roll 1 must be begun here, because the driver asks for bytes before it reports any
            // roll.
            _roll.Begin(_rollIndex);
            _pick = new PickStream(seed, nonces);
        }

        public IUniform Pick => _pick;
        public byte NextByte() => _roll.NextByte();
        public float Value() => _roll.Value();
        public int Range(int minInclusive, int maxExclusive) => _pick.Range(minInclusive, maxExclusive);

        public void Rolled(int seat, int value, bool forced)
        {
            Seen.Add($"{seat} rolls {value}{(forced ? " forced" : "")}");
            // The index goes up before the next stream begins, so reporting roll 1 opens roll 2.
            // However many bytes a roll used, the next one starts at its own place.
            _roll.Begin(++_rollIndex);
        }

        public void Moved(int seat, int piece, int from, int to) => Seen.Add($"{seat}.{piece} {from}>{to}");
        public void Captured(int seat, int piece, int from) => Seen.Add($"{seat}.{piece} captured on {from}");
    }

    /// <summary>
    /// The wording must match RoomStreams.Seen letter for letter, and captures must follow the move
    /// that made them, or equal matches would compare as different.
    /// </summary>
    static List<string> Story(IEnumerable<RoomEvent> events)
    {
        var story = new List<string>();
        foreach (var e in events)
        {
            if (e is Rolled r) story.Add($"{r.Seat} rolls {r.Value}{(r.Forced ? " forced" : "")}");
            if (e is not Moved m) continue;
            story.Add($"{m.Seat}.{m.Piece} {m.From}>{m.To}");
            foreach (var c in m.Captured) story.Add($"{c.Seat}.{c.Piece} captured on {c.From}");
        }
        return story;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_room_of_computers_plays_the_rules_own_match_from_the_same_bytes(int seed)
    {
        var f = AllComputers(seed);
        f.TickUntilOver(TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        var started = f.Events<MatchStarted>().Single();
        var end = f.Events<MatchEnded>().Single();

        var streams = new RoomStreams(Convert.FromHexString(end.Seed), DiceVerifier.NonceBytes(started.Nonces));
        var position = Position.NewMatch(0, 1, 2, 3);
        // This draw must come before Play, because the first seat and the computer's later picks
        // come from the same pick stream, in that order.
        Assert.Equal(started.FirstSeat, TurnOrder.First(position, streams.Pick));
        // One object serves as dice bytes, pick source and observer, so each reported roll moves
        // the dice on to the next stream.
        int winner = ComputerMatch.Play(position, started.FirstSeat, streams, streams, streams);

        Assert.Equal(winner, end.Winner);
        Assert.Equal(streams.Seen, Story(f.Room.EventsSince(0)));
    }

    [Fact]
    public void Computer_seats_act_one_pause_apart_and_an_away_player_is_played_at_once()
    {
        var f = new OnlineFixture(7).Seats(SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        // Until seat 1 (the computer) has the turn, seat 0's player plays.
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 1 && s.RollsMade == 0));
        var turnStart = f.Now;
        Assert.Empty(f.Room.Tick(turnStart + TimeSpan.FromSeconds(0.99)).Events);
        Assert.Contains(f.Room.Tick(turnStart + TimeSpan.FromSeconds(1)).Events, e => e is Rolled { Seat: 1 });

        // The ticks above were given their times directly and left the fixture's clock behind, so
        // it is set forward before play goes on.
        f.Now = turnStart + TimeSpan.FromSeconds(1);
        Assert.True(MatchDriver.PlayUntil(f, s => s.TurnSeat == 0 && s.RollsMade == 0 && s.ComputerPlaying == null));
        var away = OnlineFixture.Accepted(f.Room.Disconnected(OnlineFixture.Device(0), f.Now)).Events;
        Assert.Equal([typeof(SeatAway), typeof(ComputerPlayed)], away.Select(e => e.GetType()));
        Assert.Equal(ComputerReason.Away, ((ComputerPlayed)away[1]).Reason);
        // The same instant as the disconnect is enough: no one-second pause comes before an away
        // player's roll.
        Assert.Contains(f.Room.Tick(f.Now).Events, e => e is Rolled { Seat: 0 });
    }
}
