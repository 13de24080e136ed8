using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

public class MoveRuleTests
{
    [Theory]
    // mover field, die, other piece (seat, field in ITS OWN path) or none, expected code
    [InlineData(BoardLayout.GoalIndex - 4, 4, 0, 0, "")]        // exactly into the goal
    [InlineData(BoardLayout.GoalIndex - 4, 5, 0, 0, "OOB")]     // one beyond the goal, even on an empty board
    [InlineData(10, 3, 1, 13, "OWN")]    // own piece on the target square
    [InlineData(10, 3, 2, 13 - BoardLayout.SeatOffset, "ENEMY")]   // seat 2's index 3 is seat 1's index 13
    [InlineData(10, 3, 2, 4, "")]        // a rival elsewhere
    [InlineData(10, 3, 3, 33, "")]       // a rival of a seat that sits out never blocks
    [InlineData(38, 6, 1, BoardLayout.GoalIndex, "")]       // the goal never blocks, however many are in it
    [InlineData(-1, 1, 2, BoardLayout.TrackLength - BoardLayout.SeatOffset, "ENEMY")]  // the start square (index 0) held by a rival: seat 2's 30 is seat 1's 0
    public void CanMovePiece_answers_with_the_square_code(int field, int die, int otherSeat, int otherField, string expected)
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var mover = b.Place(1, 1, field);
        if (otherSeat == 3) { b.Seat(3).SceneObject.SetActive(true); b.Place(3, 1, otherField); b.Seat(3).SceneObject.SetActive(false); }
        else if (otherSeat == 1) { b.Place(1, 2, otherField); b.Place(1, 3, BoardLayout.GoalIndex); }
        else if (otherSeat == 2) b.Place(2, 1, otherField);
        int target = field < 0 ? 0 : field + die;
        Assert.Equal(expected, b.Game.CanMovePiece(mover, target));
    }

    [Fact]
    public void Squares_are_told_apart_by_tag_and_the_yard_matches_nothing()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var a = b.Place(1, 1, 13);
        var rival = b.Place(2, 1, 13 - BoardLayout.SeatOffset); // the same square from seat 2's side
        var inYard = b.Place(2, 2, -1);
        var yardToo = b.Place(1, 2, -1);
        Assert.True(b.Game.CheckIfSpaceOccupied(a, rival));
        Assert.False(b.Game.CheckIfSpaceOccupied(a, a));
        Assert.False(b.Game.CheckIfSpaceOccupied(inYard, yardToo));
        Assert.False(b.Game.CheckIfSpaceOccupied(a, inYard));
        Assert.Equal("", inYard.GetTagFromField());
        rival.SceneObject.SetActive(false);
        Assert.False(b.Game.CheckIfSpaceOccupied(a, rival));
        // Every square has its own tag, shared by every path that holds it.
        var tags = new HashSet<string>();
        foreach (var t in b.Refs.TrackSquares) Assert.True(tags.Add(t.Tag));
        foreach (var t in b.Refs.HomeSquares) Assert.True(tags.Add(t.Tag));
        Assert.True(tags.Add(b.Refs.Goal.Tag));
        for (int s = 1; s <= 4; s++) Assert.Equal(BoardLayout.PathLength, b.Seat(s)._Fields.Distinct().Count());
    }

    [Theory]
    // seat 1 pieces' fields, die, seat 2 piece field (its own path, or 99 for none), expected
    [InlineData(new[] { -1, -1, -1, -1 }, 5, 99, false)]    // needs a six
    [InlineData(new[] { -1, -1, -1, -1 }, 6, 99, true)]
    [InlineData(new[] { 0, -1, -1, -1 }, 6, 99, true)]      // the start piece can go on to 6
    [InlineData(new[] { 0, 6, -1, -1 }, 6, 99, true)]       // start piece and yard pieces blocked; the piece on 6 can go
    [InlineData(new[] { 40, 41, BoardLayout.GoalIndex, BoardLayout.GoalIndex }, 6, 99, false)]    // both too far, the others home
    [InlineData(new[] { 0, -1, -1, -1 }, 6, BoardLayout.TrackLength + 6 - BoardLayout.SeatOffset, true)] // a rival on 6 is a capture, not a block
    [InlineData(new[] { BoardLayout.GoalIndex, BoardLayout.GoalIndex, -1, -1 }, 3, 99, false)]    // two home, two in the yard: counts as all in the yard
    [InlineData(new[] { 42, -1, -1, -1 }, 3, 99, false)]    // too far, the rest need a six
    [InlineData(new[] { 42, -1, -1, -1 }, 2, 99, true)]
    public void CheckForAnyMoves_counts_the_pieces_that_can_go(int[] fields, int die, int rivalField, bool expected)
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        for (int k = 0; k < 4; k++) b.Place(1, k + 1, fields[k]);
        if (rivalField != 99) b.Place(2, 1, rivalField);
        b.Turn(1, die);
        Assert.Equal(expected, b.Game.CheckForAnyMoves());
    }

    [Fact]
    public void Seat_queries_follow_active_pieces()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var seat = b.Seat(1);
        Assert.True(seat.IsAllInYard());
        Assert.False(seat.HasWon());
        b.Place(1, 1, BoardLayout.GoalIndex); b.Place(1, 2, BoardLayout.GoalIndex);
        Assert.True(seat.IsAllInYard()); // two home, two in the yard
        b.Place(1, 3, BoardLayout.GoalIndex); b.Place(1, 4, BoardLayout.GoalIndex);
        Assert.True(seat.HasWon());
        Assert.True(seat.IsAllInYard());
        Assert.Same(b.Piece(1, 2), seat.GetPiece(b.Piece(1, 2).SceneObject));
        Assert.Null(seat.GetPiece(b.Piece(2, 1).SceneObject));
    }

    [Fact]
    public void The_indicator_pulses_between_rest_and_pulse_scale_and_stops_at_rest()
    {
        using var b = new BoardFixture();
        var p = b.Piece(1, 1);
        p.TogglePieceIndicator(false); // never pulsed: only the scale
        Assert.Equal(1.25f, p.Transform.LocalScale.X);
        p.TogglePieceIndicator(true);
        b.Host.RunFor(1.0);
        Assert.Equal(1.5f, p.Transform.LocalScale.X, 2);
        b.Host.RunFor(1.0);
        Assert.Equal(1.25f, p.Transform.LocalScale.X, 2);
        b.Host.RunFor(0.5);
        p.TogglePieceIndicator(false);
        b.Host.Step(2);
        Assert.Equal(1.25f, p.Transform.LocalScale.X);
        Assert.False(p._Tweener.IsActive);
    }

    [Fact]
    public void Piece_reset_puts_it_on_its_yard_spot_at_rest_scale()
    {
        using var b = new BoardFixture();
        var p = b.Place(1, 1, 17);
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 0.1f, 2);
        p.Reset();
        Assert.Equal(-1, p._FieldIndex);
        Assert.Equal(p._Yard.Position, p.Transform.Position);
        Assert.Equal(1.25f, p.Transform.LocalScale.Y);
    }
}
