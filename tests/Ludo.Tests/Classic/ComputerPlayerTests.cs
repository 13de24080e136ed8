using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The computer player's choice in a table of positions, and its two waits.</summary>
public class ComputerPlayerTests
{
    /// <summary>Sets seat 1's pieces from layouts: "base", "pack:FIELD:ROAD" or "FIELD:ROAD"; rivals of seat 2 as fields.</summary>
    static void Arrange(ClassicFixture c, string[] pieces, int[] rivals)
    {
        for (int k = 1; k <= 4; k++)
        {
            string layout = k <= pieces.Length ? pieces[k - 1] : "base";
            if (layout == "base") continue;
            var parts = layout.Split(':');
            bool pack = parts[0] == "pack";
            int field = int.Parse(parts[pack ? 1 : 0]), road = int.Parse(parts[pack ? 2 : 1]);
            var p = c.Place(1, k, field, road);
            if (pack) p.pMode = (int)PieceMode.pack;
        }
        for (int i = 0; i < rivals.Length; i++) c.Place(2, i + 1, rivals[i], 20);
    }

    [Theory]
    // throw, seat 1's pieces (slots 1–4), seat 2's pieces, the slot that moves
    [InlineData(6, new[] { "base", "10:9" }, new int[0], 1)]              // bringing one out (150) beats a plain move (109)
    [InlineData(6, new[] { "base", "10:9" }, new[] { 20 }, 2)]            // a capture (100 + 120 + 9) beats bringing one out
    [InlineData(6, new[] { "pack:56:43", "base", "base", "base" }, new int[0], 2)] // equal best: the earlier slot
    [InlineData(4, new[] { "20:15", "49:36" }, new int[0], 2)]            // into its home (100 + 60 + 36)
    [InlineData(5, new[] { "3:2", "8:7" }, new int[0], 2)]                // slot 1 would land on its own piece
    [InlineData(2, new[] { "3:2", "30:23" }, new int[0], 2)]              // the piece that has come furthest
    [InlineData(3, new[] { "54:41", "5:4" }, new int[0], 2)]              // slot 1 would go past its field limit
    [InlineData(6, new[] { "1:0", "base", "base" }, new int[0], 1)]       // its own start field is held: only slot 1 can go
    [InlineData(1, new[] { "2:1", "7:6" }, new[] { 3, 8 }, 2)]            // two captures: the piece further on
    public void The_computer_moves_its_best_scoring_piece(int throwValue, string[] pieces, int[] rivals, int moved)
    {
        using var c = new ClassicFixture();
        c.StartMatch(2, 1, 0, 0);
        c.Cpu.Enabled = false;
        Arrange(c, pieces, rivals);
        c.Host.Step(1);
        c.Thrown(1, throwValue);
        var before = new int[5];
        for (int k = 1; k <= 4; k++)
        {
            var p = c.Piece(1, k);
            before[k] = p.cField;
            // Every piece that can move scores above 0, every other piece 0: the choice can never fall on a piece that cannot move.
            int score = c.Cpu.GetPieceScore(p.SceneObject);
            Assert.Equal(p.CanIMove(throwValue, 1), score > 0);
        }
        c.Cpu.SelectPiece();
        for (int k = 1; k <= 4; k++)
            Assert.Equal(k == moved, c.Piece(1, k).cField != before[k]);
    }

    [Fact]
    public void The_scene_weights_keep_every_movable_piece_above_zero()
    {
        using var c = new ClassicFixture();
        c.StartMatch(2, 1, 0, 0);
        Assert.True(c.Cpu.newPiece > 0);
        Assert.True(c.Cpu.roadValue >= 0);
        Assert.True(c.Cpu.canEat >= 0);
        Assert.True(c.Cpu.inHouse >= 0);
        Assert.True(c.Cpu.throwDelay > 0);
        Assert.True(c.Cpu.selectDelay > 0);
    }

    [Fact]
    public void A_computer_seat_throws_after_its_throw_delay_and_chooses_after_its_select_delay()
    {
        using var c = new ClassicFixture();
        c.Script(6);
        double t0 = c.Host.Time;
        c.StartMatch(2, 1, 0, 0);
        float throwDelay = c.Cpu.throwDelay, selectDelay = c.Cpu.selectDelay;
        Assert.True(c.Host.RunUntil(() => c.Dice.count, 5));
        double thrownAt = c.Host.Time - t0;
        Assert.InRange(thrownAt, throwDelay, throwDelay + 0.1);
        Assert.True(c.Host.RunUntil(() => game.gameMode == (int)Mode.select, 3));
        double selectAt = c.Host.Time;
        Assert.True(c.Host.RunUntil(() => c.Piece(1, 1).pMode == (int)PieceMode.ingame, 3));
        Assert.InRange(c.Host.Time - selectAt, selectDelay, selectDelay + 0.05);
        Assert.Equal(1, c.Piece(1, 1).cField);
        // After bringing a piece out it throws again, after a new wait.
        Assert.Equal((int)Mode.dice, game.gameMode);
        Assert.False(c.Cpu.isThrow);
    }

    [Fact]
    public void With_no_move_the_computer_throws_again_while_throws_remain_and_then_the_turn_passes()
    {
        using var c = new ClassicFixture();
        c.Script(1, 2, 3);
        c.StartMatch(2, 1, 0, 0);
        var throwsAt = new List<double>();
        bool wasSpinning = false, everSelect = false;
        c.Host.RunUntil(() =>
        {
            if (c.Dice.count && !wasSpinning) throwsAt.Add(c.Host.Time);
            wasSpinning = c.Dice.count;
            everSelect |= game.gameMode == (int)Mode.select;
            return game.turn == 2;
        }, 10);
        Assert.Equal(3, throwsAt.Count);
        Assert.False(everSelect);
        // Each throw waits a full throw delay after the previous spin of one second.
        Assert.InRange(throwsAt[1] - throwsAt[0], 1 + c.Cpu.throwDelay, 1 + c.Cpu.throwDelay + 0.1);
        Assert.Equal(2, game.turn);
    }

    [Fact]
    public void A_human_seat_is_never_played_by_the_computer()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 2, 2, 2);
        c.Host.RunFor(10);
        Assert.Equal(1, game.turn);
        Assert.False(c.Dice.count);
        Assert.Equal((int)Mode.dice, game.gameMode);
        // in select mode too: a human piece is never chosen for it
        c.Thrown(1, 6);
        c.Host.RunFor(5);
        Assert.Equal((int)Mode.select, game.gameMode);
        Assert.All(Enumerable.Range(1, 4), k => Assert.Equal((int)PieceMode.@base, c.Piece(1, k).pMode));
    }

    [Fact]
    public void Once_a_winner_is_found_no_computer_throw_starts()
    {
        using var c = new ClassicFixture();
        c.StartMatch(2, 2, 0, 0);
        c.Game.Enabled = false; // keep the board open with its winner
        game.winner = 2;
        c.Host.RunFor(5);
        Assert.False(c.Dice.count);
        Assert.Equal(0, c.Bytes.Remaining);
    }
}
