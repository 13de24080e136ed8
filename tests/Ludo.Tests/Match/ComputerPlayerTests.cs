using System.Collections;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

public class ComputerPlayerTests
{
    /// <summary>Runs the computer's choice as the turn routine would, and returns when it has finished.</summary>
    static void Choose(BoardFixture b, bool allInYard, double limit = 5)
    {
        bool done = false;
        IEnumerator Turn()
        {
            yield return b.Game.ComputerChoosePiece(allInYard);
            done = true;
        }
        b.Game.StartRoutine("Turn", Turn());
        Assert.True(b.Host.RunUntil(() => done, limit));
        b.Host.RunFor(1.5); // let captures finish
    }

    [Theory]
    // seat 1 fields, die, seat 2 fields (its own path; 99 = in the yard), allInYard, expected seat 1 fields after
    [InlineData(new[] { -1, -1, -1, -1 }, 6, new[] { 99 }, true, new[] { 0, -1, -1, -1 })]     // out of a full yard
    [InlineData(new[] { 20, 0, -1, -1 }, 6, new[] { 99 }, false, new[] { 20, 6, -1, -1 })]     // off the start square first
    [InlineData(new[] { 20, 0, 6, -1 }, 6, new[] { 99 }, false, new[] { 20, 0, 6, -1 })]       // start piece blocked by its own: nothing moves
    [InlineData(new[] { 20, -1, -1, -1 }, 6, new[] { 26 - BoardLayout.SeatOffset }, false, new[] { 20, 0, -1, -1 })]    // a yard piece comes out even with a capture on offer
    [InlineData(new[] { 20, 7, 40, 41 }, 6, new[] { 26 - BoardLayout.SeatOffset }, false, new[] { 26, 7, 40, 41 })]     // capture: seat 2's 16 is seat 1's 26
    [InlineData(new[] { 0, 20, -1, -1 }, 4, new[] { BoardLayout.TrackLength + 4 - BoardLayout.SeatOffset }, false, new[] { 4, 20, -1, -1 })]     // start piece moves and captures
    [InlineData(new[] { 0, 4, 42, -1 }, 4, new[] { 99 }, false, new[] { 0, 8, 42, -1 })]       // start piece blocked by its own: the one that can goes
    [InlineData(new[] { 10, 20, -1, -1 }, 3, new[] { 13 - BoardLayout.SeatOffset, 23 - BoardLayout.SeatOffset }, false, new[] { 13, 20, -1, -1 })] // two captures on offer: the earlier piece
    [InlineData(new[] { 10, 42, -1, -1 }, 3, new[] { 99 }, false, new[] { 13, 42, -1, -1 })]   // the only piece with a free target
    public void The_computer_follows_its_order_of_preference(int[] mine, int die, int[] theirs, bool allInYard, int[] expected)
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        for (int k = 0; k < 4; k++) b.Place(1, k + 1, mine[k]);
        for (int k = 0; k < theirs.Length; k++) if (theirs[k] != 99) b.Place(2, k + 1, theirs[k]);
        b.Turn(1, die);
        b.Seat(1)._IsAI = true;
        Choose(b, allInYard);
        var after = b.Seat(1)._Pieces.Select(p => p._FieldIndex).ToArray();
        Assert.Equal(expected, after);
    }

    [Fact]
    public void A_blocked_start_square_six_shows_the_refusal()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        b.Place(1, 1, 0); b.Place(1, 2, 6);
        b.Turn(1, 6);
        bool done = false;
        IEnumerator Turn() { yield return b.Game.ComputerChoosePiece(false); done = true; }
        b.Game.StartRoutine("Turn", Turn());
        b.Host.Step(2);
        Assert.True(done);
        Assert.Equal("OWN PIECE ON TARGET", b.Game.GameText.Value);
        Assert.True(b.Game._WaitingForInput); // the move was refused: the roll is still unused
    }

    [Theory]
    [InlineData(0, new[] { 13, 18, 30, -1 })]
    [InlineData(1, new[] { 10, 21, 30, -1 })]
    [InlineData(2, new[] { 10, 18, 33, -1 })]
    public void A_random_pick_among_free_targets_takes_its_index_from_the_uniform_source(int pick, int[] expected)
    {
        using var b = new BoardFixture();
        b.Runtime.Services.Uniform = new ScriptedUniformRandom(ints: new[] { pick });
        b.Playing(1, 2);
        b.Place(1, 1, 10); b.Place(1, 2, 18); b.Place(1, 3, 30);
        b.Turn(1, 3);
        Choose(b, false);
        Assert.Equal(expected, b.Seat(1)._Pieces.Select(p => p._FieldIndex).ToArray());
    }

    [Fact]
    public void Waiting_on_the_computer_move_counts_towards_the_watchdog()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        b.Place(1, 1, 10);
        b.Turn(1, 3);
        b.Game._LoopCounter = 0;
        Choose(b, false);
        Assert.InRange(b.Game._LoopCounter, 1.7f, 1.9f); // three hops: 1.8 s of physics steps
    }
}
