using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Rules;

public class MoveRulesTests
{
    /// <summary>Seats 0 and 1 play; seat 0's pieces and seat 1's first piece where given (−1 the yard).</summary>
    static Position Board2(int[] mine, int rival = Board.YardIndex) =>
        Position.NewMatch(0, 1)
            .WithSeat(0, true, SeatPieces.At(mine[0], mine[1], mine[2], mine[3]))
            .With(1, 0, rival);

    [Fact]
    public void The_scene_tells_squares_apart_exactly_as_the_rules_number_them()
    {
        using var b = new BoardFixture();
        for (int sa = 0; sa < Board.Seats; sa++)
            for (int fa = 0; fa < Board.PathLength; fa++)
                for (int sb = 0; sb < Board.Seats; sb++)
                    for (int fb = 0; fb < Board.PathLength; fb++)
                    {
                        bool sameTag = b.Seat(sa + 1)._Fields[fa].Tag == b.Seat(sb + 1)._Fields[fb].Tag;
                        bool sameSquare = Board.Square(sa, fa) == Board.Square(sb, fb);
                        Assert.True(sameTag == sameSquare, $"seat {sa + 1} field {fa} against seat {sb + 1} field {fb}");
                    }
    }

    [Theory]
    // seat 0's fields, roll, seat 1's first piece (its own path), expected: moved, to, captured, left a full yard
    [InlineData(new[] { -1, -1, -1, -1 }, 6, 30, true, 0, true, true)]      // out of a full yard onto a rival: captures, ends the turn
    [InlineData(new[] { -1, 12, -1, -1 }, 6, -1, true, 0, false, false)]    // out of the yard with a piece out: the turn goes on
    [InlineData(new[] { -1, 0, -1, -1 }, 6, -1, false, -1, false, false)]   // own piece on the start square
    [InlineData(new[] { 10, -1, -1, -1 }, 3, 3, true, 13, true, false)]     // seat 1's 3 is seat 0's 13
    [InlineData(new[] { 10, -1, -1, -1 }, 3, 2, true, 13, false, false)]    // a rival passed over is never captured
    [InlineData(new[] { 10, 13, -1, -1 }, 3, -1, false, -1, false, false)]  // own piece on the target
    [InlineData(new[] { 41, -1, -1, -1 }, 3, -1, true, 44, false, false)]   // exactly into the goal
    [InlineData(new[] { 41, -1, -1, -1 }, 4, -1, false, -1, false, false)]  // beyond the goal
    [InlineData(new[] { 41, 44, 44, -1 }, 3, -1, true, 44, false, false)]   // the goal never blocks
    public void A_move_lands_captures_or_is_refused(int[] mine, int roll, int rival, bool moved, int to, bool captured, bool leftFullYard)
    {
        var before = Board2(mine, rival);
        var move = MoveRules.Apply(before, 0, 0, roll);
        Assert.Equal(moved, move.Moved);
        Assert.Equal(captured, move.Captured(1, 0));
        Assert.Equal(leftFullYard, move.LeftFullYard);
        if (!moved)
        {
            Assert.Equal(before, move.Position);
            return;
        }
        Assert.Equal(to, move.Position.FieldIndex(0, 0));
        Assert.Equal(to != Board.GoalIndex, move.Position.InPlay(0, 0));
        Assert.Equal(captured ? Board.YardIndex : rival, move.Position.FieldIndex(1, 0));
        Assert.True(move.Position.InPlay(1, 0)); // a captured piece is back in play in its yard
    }

    [Fact]
    public void A_seat_that_sits_out_neither_blocks_nor_loses_pieces()
    {
        // Seat 2 sits out; its first piece's field index would put it on seat 0's target square.
        var position = Position.NewMatch(0, 1).With(0, 0, 10)
            .WithSeat(2, false, SeatPieces.SittingOut.With(0, 33, inPlay: false));
        Assert.Equal(Board.Square(0, 13), Board.Square(2, 33));
        Assert.Equal(MoveRules.Free, MoveRules.CanMove(position, 0, 0, 13));
        var move = MoveRules.Apply(position, 0, 0, 3);
        Assert.True(move.Moved);
        Assert.False(move.CapturedOf(2));
        Assert.Equal(33, move.Position.FieldIndex(2, 0));
        Assert.False(MoveRules.SameSquare(move.Position, 0, 0, 2, 0));
    }
}
