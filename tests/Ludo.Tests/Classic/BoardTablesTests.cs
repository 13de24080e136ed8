using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The board's numbering, the per-seat constants its pieces carry, and a piece of each seat walked from its
/// start field to its field limit on the real board.</summary>
public class BoardTablesTests
{
    static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    static int[] Concat(params int[][] parts) => parts.SelectMany(p => p).ToArray();

    public static TheoryData<int, int, int, int[], int[], int[]> Seats => new()
    {
        // seat, start, field limit, home fields, skip fields (the other seats' blocks), the whole path
        { 1, 1, 56, Range(53, 56), Concat(Range(11, 14), Range(25, 28), Range(39, 42)),
            Concat(Range(1, 10), Range(15, 24), Range(29, 38), Range(43, 52), Range(53, 56)) },
        { 2, 15, 14, Range(11, 14), Concat(Range(25, 28), Range(39, 42), Range(53, 56)),
            Concat(Range(15, 24), Range(29, 38), Range(43, 52), Range(1, 10), Range(11, 14)) },
        { 3, 29, 28, Range(25, 28), Concat(Range(11, 14), Range(39, 42), Range(53, 56)),
            Concat(Range(29, 38), Range(43, 52), Range(1, 10), Range(15, 24), Range(25, 28)) },
        { 4, 43, 42, Range(39, 42), Concat(Range(11, 14), Range(25, 28), Range(53, 56)),
            Concat(Range(43, 52), Range(1, 10), Range(15, 24), Range(29, 38), Range(39, 42)) },
    };

    [Theory]
    [MemberData(nameof(Seats))]
    public void Every_piece_carries_its_seats_constants(int seat, int start, int limit, int[] home, int[] skip, int[] path)
    {
        using var c = new ClassicFixture();
        c.StartMatch(seat == 1 ? 1 : 0, seat == 2 ? 1 : 0, seat == 3 ? 1 : 0, seat == 4 ? 1 : 0);
        for (int k = 1; k <= 4; k++)
        {
            var p = c.Piece(seat, k);
            Assert.Equal(start, p.sField);
            Assert.Equal(limit, p.fieldLimit);
            Assert.Equal(home, p.homeFields);
            Assert.Equal(skip, p.skipFields);
            Assert.InRange(p.roadLimit, 30, 38);
            Assert.Equal(ClassicBoard.SeatTags[seat], p.Tag);
            Assert.Equal(k, p.baseField);
            Assert.Equal((int)PieceMode.@base, p.pMode);
            Assert.Equal(c.Runtime.Find(c.Game.BaseNames(seat)[k]).Transform.Position, p.Transform.Position);
        }
        Assert.Equal(path, ClassicBoard.Path(seat));
    }

    [Theory]
    [MemberData(nameof(Seats))]
    public void A_piece_walked_one_field_at_a_time_runs_its_seats_path_and_packs_on_its_field_limit(
        int seat, int start, int limit, int[] home, int[] skip, int[] path)
    {
        using var c = new ClassicFixture();
        c.StartMatch(seat == 1 ? 1 : 0, seat == 2 ? 1 : 0, seat == 3 ? 1 : 0, seat == 4 ? 1 : 0);
        var p = c.Piece(seat, 1);
        c.Thrown(seat, 6);
        p.Click(seat);
        Assert.Equal(start, p.cField);
        var walked = new List<int> { p.cField };
        for (int step = 1; step < path.Length; step++)
        {
            c.Thrown(seat, 1);
            p.Click(seat);
            Assert.True(c.RunUntilStill(), $"the move from {walked[^1]} did not end");
            walked.Add(p.cField);
            Assert.Equal(c.Runtime.FindWithTag(p.cField.ToString()).Transform.Position, p.Transform.Position);
        }
        Assert.Equal(path, walked);
        Assert.Empty(walked.Intersect(skip)); // it stepped over the other seats' blocks
        Assert.Equal(home, walked.TakeLast(4));
        Assert.Equal(p.roadLimit, p.road); // throws used near home are not added
        c.Host.Step(1);
        Assert.Equal((int)PieceMode.pack, p.pMode);
        Assert.Equal(limit, p.cField);
    }

    [Theory]
    // seat, from, throw, target
    [InlineData(2, 50, 4, 2)]    // steps 51, 52 and over 53–56 to 1, 2
    [InlineData(1, 49, 6, 55)]   // straight into its own home
    [InlineData(1, 8, 5, 17)]    // over seat 2's 11–14
    [InlineData(2, 8, 5, 13)]    // into its own 11–14
    [InlineData(3, 52, 3, 3)]    // over 53–56 and round past 56
    [InlineData(4, 10, 1, 15)]   // over 11–14 with the very first step
    [InlineData(1, 52, 1, 53)]
    [InlineData(1, 5, 0, 0)]     // no throw, no target
    public void The_target_steps_over_one_block_and_wraps_after_56(int seat, int from, int throwValue, int target)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 1, 1);
        Assert.Equal(target, c.Piece(seat, 1).GetTargetField(from, throwValue));
    }

    [Theory]
    [InlineData(2, 50, 4, new[] { 51, 52, 1, 2 })]
    [InlineData(1, 8, 5, new[] { 9, 10, 15, 16, 17 })]
    [InlineData(3, 24, 3, new[] { 25, 26, 27 })] // its own home is no block to step over
    [InlineData(3, 10, 3, new[] { 15, 16, 17 })]
    [InlineData(1, 49, 6, new[] { 50, 51, 52, 53, 54, 55 })]
    public void The_step_list_names_every_field_of_the_move_and_ends_on_the_target(int seat, int from, int throwValue, int[] steps)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 1, 1);
        var p = c.Piece(seat, 1);
        p.cField = from;
        game.diceNo = throwValue;
        p.CreateMoveList();
        Assert.Equal(steps, p.FL.Cast<int>());
        Assert.Equal(p.GetTargetField(from, throwValue), (int)p.FL[^1]);
    }
}
