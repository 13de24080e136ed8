using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Rules;

/// <summary>The computer's choice and whole turns of computer seats by the rules alone, with every random draw
/// scripted: a draw nobody scripted fails the test.</summary>
public class ComputerRulesTests
{
    sealed class Events : IMatchObserver
    {
        public readonly List<string> Seen = new();
        public void Rolled(int seat, int value, bool forced) => Seen.Add($"{seat} rolls {value}{(forced ? " forced" : "")}");
        public void Moved(int seat, int piece, int from, int to) => Seen.Add($"{seat}.{piece} {from}>{to}");
        public void Captured(int seat, int piece, int from) => Seen.Add($"{seat}.{piece} captured on {from}");
    }

    [Theory]
    // seat 0's fields, roll, seat 1's first piece (its own path), the random pick (−1: none may be drawn), chosen
    [InlineData(new[] { 20, 0, -1, -1 }, 6, -1, -1, 1)]        // the start square first
    [InlineData(new[] { 20, 7, -1, -1 }, 6, 16, -1, 2)]        // out of the yard before a capture (seat 1's 16 is seat 0's 26)
    [InlineData(new[] { 10, 20, -1, -1 }, 3, 13, -1, 1)]       // a capture (onto seat 0's 23) ends the walk: no pick is drawn
    [InlineData(new[] { 10, 20, 30, -1 }, 3, -1, 2, 2)]        // three free targets: one pick among them, in piece order
    [InlineData(new[] { 10, 42, -1, -1 }, 3, -1, 0, 0)]        // the only free target is still drawn for
    [InlineData(new[] { 42, 44, -1, -1 }, 3, -1, -1, -1)]      // no free target: nothing moves and nothing is drawn
    public void The_choice_draws_only_for_a_pick_among_free_targets(int[] mine, int roll, int rival, int pick, int chosen)
    {
        var position = Position.NewMatch(0, 1).WithSeat(0, true, SeatPieces.At(mine[0], mine[1], mine[2], mine[3]))
            .With(1, 0, rival);
        var scripted = new Ludo.Platform.ScriptedUniformRandom(ints: pick >= 0 ? new[] { pick } : null);
        Assert.Equal(chosen, ComputerPlayer.Choose(position, 0, roll, allInYard: false, new UniformForRules(scripted)));
        Assert.Equal(0, scripted.RemainingInts);
    }

    [Fact]
    public void A_seat_whose_last_piece_out_was_taken_by_the_move_ending_the_turn_before_rolls_once()
    {
        // Seat 0 takes seat 1's only piece on the board (seat 1's 3 is seat 0's 13) with the last roll of its turn. The
        // captured piece is still on its way home as seat 1's turn begins: one roll, and no forced six is drawn.
        var start = Position.NewMatch(0, 1).With(0, 0, 10).With(1, 0, 3);
        var events = new Events();
        ComputerMatch.Play(start, 0, RulesSources.Dice(3, 5), RulesSources.Uniform(), events, turnLimit: 2);
        Assert.Equal(new[] { "0 rolls 3", "0.0 10>13", "1.0 captured on 3", "1 rolls 5" }, events.Seen);
    }

    [Fact]
    public void A_capture_earlier_in_the_turn_has_ended_when_the_next_turn_begins()
    {
        // The capture comes with a six (seat 0's other pieces are home); the turn's last roll moves on. Seat 1 then
        // begins with every piece in the yard: three rolls, each after a draw for the forced six, the third of which is one.
        var start = Position.NewMatch(0, 1).WithSeat(0, true, SeatPieces.At(7, 44, 44, 44)).With(1, 0, 3);
        var events = new Events();
        var uniform = RulesSources.Uniform(values: new[] { 0f, 0.5f, 1f }, ints: new[] { 0 });
        ComputerMatch.Play(start, 0, RulesSources.Dice(6, 2, 1, 2), uniform, events, turnLimit: 2);
        Assert.Equal(new[]
        {
            "0 rolls 6", "0.0 7>13", "1.0 captured on 3", "0 rolls 2", "0.0 13>15",
            "1 rolls 1", "1 rolls 2", "1 rolls 6 forced", "1.0 -1>0",
        }, events.Seen);
    }
}
