/*
 * Checks how a piece enters, hops, captures, jumps and packs, and how each move hands on the turn.
 * A typical test sets the board with Place, puts a seat in select mode with Thrown and calls
 * Click, which writes the field table at once. The hops then run frame by frame, and the end of
 * the last one settles a pending capture and the next turn. Watch and RunUntilStill carry a move
 * to its end; a check placed before them sees only what the click did.
 */
using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>Entering, hopping, capturing and packing on the real board, in simulated time.</summary>
public class PieceMoveTests
{
    /// <summary>
    /// Each field object carries its number as its tag, so field 6 is found under "6".
    /// </summary>
    static Vector3 FieldAt(ClassicFixture c, int n) => c.Runtime.FindWithTag(n.ToString()).Transform.Position;
    static Vector3 SlotOf(ClassicFixture c, int seat, int k) => c.Runtime.Find(ClassicBoard.BaseSlotName(seat, k)).Transform.Position;

    [Fact]
    public void A_six_brings_a_piece_out_onto_its_start_field_at_once_and_the_seat_throws_again()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Piece(1, 2);
        c.Thrown(1, 6);
        // Raised by hand so that the check below can show the click clearing it when the seat gets
        // another throw.
        c.Cpu.isThrow = true;
        p.Click(1);
        Assert.Equal((int)PieceMode.ingame, p.pMode);
        Assert.Equal(1, p.cField);
        Assert.Equal(FieldAt(c, 1), p.Transform.Position);
        // Entering has no hops: position, field and table are all final when Click returns,
        // without a single frame.
        Assert.False(p.moving);
        Assert.Equal(1, game.f[1]);
        Assert.Equal((int)Mode.dice, game.gameMode);
        Assert.Equal(1, game.throwNo);
        Assert.Equal(1, game.turn);
        Assert.False(c.Cpu.isThrow);

        // With its own piece on the start field, a second one stays at home.
        var q = c.Piece(1, 3);
        // The first click put the mode back to dice, so a new throw has to be set before another
        // click can count.
        c.Thrown(1, 6);
        q.Click(1);
        Assert.Equal((int)PieceMode.@base, q.pMode);
        Assert.Equal(SlotOf(c, 1, 3), q.Transform.Position);
        // The refused click does not use up the throw: the mode stays on select, as the piece on
        // field 1 can still take the six.
        Assert.Equal((int)Mode.select, game.gameMode);

        // Any other throw leaves a piece in its base.
        c.Thrown(1, 5);
        q.Click(1);
        Assert.Equal((int)PieceMode.@base, q.pMode);
    }

    [Fact]
    public void Entering_onto_a_start_field_held_by_an_opponent_sends_it_home_at_once()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var rival = c.Place(2, 3, 1, 30); // seat 2 on field 1, seat 1's start
        c.Thrown(1, 6);
        var p = c.Piece(1, 1);
        p.Click(1);
        Assert.Equal(1, p.cField);
        Assert.Equal(1, game.f[1]);
        Assert.Equal((int)PieceMode.@base, rival.pMode);
        Assert.Equal(0, rival.cField);
        Assert.Equal(0, rival.road);
        Assert.False(rival.nearHome);
        Assert.Equal(SlotOf(c, 2, 3), rival.Transform.Position);
        // The capture is complete within the click, so nothing is left pending in these two
        // fields. A capture by hops keeps the rival's seat and field in them until the last hop
        // lands.
        Assert.Equal(0, p.toEatP);
        Assert.Equal(0, p.toEatF);
    }

    /// <summary>Runs frame by frame until the move ends, noting when each hop sound plays and the piece's height.</summary>
    static (List<double> Hops, double End, List<float> Heights) Watch(ClassicFixture c, piece1 p, double limit = 5)
    {
        var hops = new List<double>();
        var heights = new List<float>();
        double t0 = c.Host.Time;
        // The knock comes from the source on the board object, not from one on the piece, so the
        // loop also compares the clip with pieceSound.
        var audio = c.Game.GetComponent<AudioSource>();
        // The limit, in simulated seconds, ends the loop should the move never finish.
        while (p.moving && c.Host.Time - t0 < limit)
        {
            c.Host.Step(1);
            heights.Add(p.Transform.Position.Y);
            // A knock that started in this very frame.
            if (audio.Clip == c.Game.pieceSound && audio.IsPlaying && audio.Time < 1e-6) hops.Add(Math.Round(c.Host.Time - t0, 3));
        }
        // Rounded to three decimals, like the hop times, so that expected values worked out from
        // 1/60 s compare equal.
        return (hops, Math.Round(c.Host.Time - t0, 3), heights);
    }

    [Fact]
    public void A_move_commits_the_field_table_first_then_hops_a_fifth_of_a_second_per_field_with_a_knock_each()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 3, 2);
        c.Thrown(1, 3);
        p.Click(1);
        // All this holds before any frame has run: 3 + 3 = 6, so field 3 is cleared, field 6 takes
        // the seat number, and road goes from 2 to 5.
        Assert.Equal(0, game.f[3]);
        Assert.Equal(1, game.f[6]);
        Assert.Equal(6, p.cField);
        Assert.Equal(5, p.road);
        Assert.Equal((int)Mode.move, game.gameMode);
        // One entry for each free field on the way: 4, 5 and 6.
        Assert.Equal(3, p.moveList.Count);

        var (hops, end, heights) = Watch(c, p);
        // Each hop takes 12 frames of 1/60 s to reach its field and one more frame that ends it.
        double hop = 13 / 60.0;
        // Hops end after 13, 26 and 39 frames, at 0.217, 0.433 and 0.65 s. The knock falls in the
        // frame that ends a hop, so the last knock and the end of the move share one time.
        Assert.Equal(new[] { Math.Round(hop, 3), Math.Round(2 * hop, 3), Math.Round(3 * hop, 3) }, hops);
        Assert.Equal(Math.Round(3 * hop, 3), end);
        Assert.True(heights.Max() > 2f, "the piece lifts off between fields");
        // Exact equality needs the piece to be set onto the field's own position at the end, not
        // left at a point worked out along the arc.
        Assert.Equal(FieldAt(c, 6), p.Transform.Position);
        Assert.Equal(2, game.turn); // not a six: the turn passed
        Assert.Equal((int)Mode.dice, game.gameMode);
    }

    [Fact]
    public void The_last_frame_of_every_hop_sets_the_piece_down_on_the_field_not_below_it()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        // A hop reaches its field after 0.2 s. At 0.035 s a frame the fifth comes at 0.175 s and
        // the sixth at 0.21 s, where an arc followed past its end would dip below the board.
        c.Host.FrameTime = 0.035f; // a frame that runs well past the end of a hop
        var p = c.Place(1, 1, 20, 16);
        c.Thrown(1, 4);
        p.Click(1);
        var (_, _, heights) = Watch(c, p);
        // The small margin allows for float rounding only.
        Assert.All(heights, h => Assert.True(h >= ClassicBoard.RestHeight - 1e-5f, $"the piece sank to {h}"));
        Assert.Equal(FieldAt(c, 24), p.Transform.Position);
    }

    [Fact]
    public void Occupied_fields_on_the_way_get_no_hop_so_three_fields_over_two_pieces_is_one_hop()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 3, 2);
        c.Place(1, 2, 4, 3);
        c.Place(2, 1, 5, 30);
        c.Thrown(1, 3);
        p.Click(1);
        // Field 4 holds an own piece and field 5 a rival, so only 6 enters the list. Both still
        // count as steps, 3 + 3 = 6, and the rival that is passed over is not captured.
        Assert.Single(p.moveList);
        var (hops, end, _) = Watch(c, p);
        Assert.Single(hops);
        // The single hop spans three fields but takes the same 13 frames as a hop to the next one.
        Assert.Equal(Math.Round(13 / 60.0, 3), end);
        Assert.Equal(6, p.cField);
    }

    [Fact]
    public void Landing_on_an_opponent_captures_it_when_the_last_hop_ends_not_when_the_move_starts()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 7, 6);
        var rival = c.Place(2, 4, 9, 35);
        c.Thrown(1, 2);
        p.Click(1);
        Assert.Equal(1, game.f[9]); // the capturer's seat is written over the rival's at once
        // The table no longer shows whose piece stood on field 9, so the rival's seat and field
        // are kept here until the landing.
        Assert.Equal(2, p.toEatP);
        Assert.Equal(9, p.toEatF);
        // The first hop, to field 8, ends after 13 frames. Frame 14 lies in the second hop,
        // towards 9, so the rival must still be standing there.
        c.Host.Step(14);
        Assert.Equal(9, rival.cField);
        Assert.Equal((int)PieceMode.ingame, rival.pMode);
        Watch(c, p);
        Assert.Equal((int)PieceMode.@base, rival.pMode);
        Assert.Equal(0, rival.cField);
        Assert.Equal(0, rival.road);
        Assert.False(rival.nearHome);
        Assert.Equal(SlotOf(c, 2, 4), rival.Transform.Position);
        Assert.Equal(FieldAt(c, 9), p.Transform.Position);
        Assert.Equal(0, p.toEatP);
    }

    [Fact]
    public void After_a_six_the_mover_throws_again_and_after_anything_else_the_turn_passes()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 2, 1);
        c.Thrown(1, 6);
        p.Click(1);
        c.RunUntilStill();
        Assert.Equal(1, game.turn);
        // A six leaves the seat with one throw, not the three that a seat with nothing on the
        // board gets.
        Assert.Equal(1, game.throwNo);
        Assert.Equal((int)Mode.dice, game.gameMode);
        c.Thrown(1, 2);
        p.Click(1);
        c.RunUntilStill();
        Assert.Equal(2, game.turn);
        Assert.Equal(3, game.throwNo); // seat 2 has nothing on the board
    }

    [Theory]
    // field, throw, can move, field after the click
    [InlineData(54, 2, true, 56)]
    [InlineData(54, 1, true, 55)]
    [InlineData(54, 3, false, 54)]
    [InlineData(54, 6, false, 54)]
    [InlineData(49, 6, true, 55)] // straight on through 53 and 54
    public void Near_home_a_piece_counts_straight_on_and_never_past_its_field_limit(int field, int throwValue, bool canMove, int after)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        // In this stretch road is the field number less 13: 54 goes with 41 and 49 with 36.
        var p = c.Place(1, 1, field, field == 54 ? 41 : 36);
        c.Place(1, 2, 20, 16); // another piece that could use the throw
        c.Host.Step(1);
        Assert.True(p.nearHome);
        c.Thrown(1, throwValue);
        // Seat 1's limit is 56: from 54 a 2 lands on it exactly, while a 3 would need field 57 and
        // is refused.
        Assert.Equal(canMove, p.CanIMove(throwValue, 1));
        p.Click(1);
        c.RunUntilStill();
        Assert.Equal(after, p.cField);
        if (!canMove) Assert.Equal((int)Mode.select, game.gameMode); // another piece can still use it
    }

    [Fact]
    public void Reaching_the_field_limit_packs_the_piece_and_a_piece_with_only_full_fields_ahead_packs_too()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var a = c.Place(1, 1, 54, 41);
        c.Host.Step(1);
        c.Thrown(1, 2);
        a.Click(1);
        c.RunUntilStill();
        Assert.Equal(56, a.cField);
        // Packing happens in a frame update and not as part of the landing, hence one more frame
        // after the move has ended.
        c.Host.Step(1);
        Assert.Equal((int)PieceMode.pack, a.pMode);
        Assert.False(a.CanIMove(1, 1));

        var b = c.Place(1, 2, 55, 42);
        c.Host.Step(1);
        Assert.Equal((int)PieceMode.pack, b.pMode); // nothing free between 55 and 56

        var d = c.Place(1, 3, 53, 40);
        c.Host.Step(1);
        Assert.Equal((int)PieceMode.ingame, d.pMode); // 54 is free
        c.Thrown(1, 1);
        d.Click(1);
        c.RunUntilStill();
        c.Host.Step(1);
        // From 54 both fields ahead, 55 and 56, are full, so the piece packs two fields short of
        // the limit.
        Assert.Equal((int)PieceMode.pack, d.pMode);
    }

    [Fact]
    public void In_the_home_stretch_a_piece_jumps_its_own_pieces_but_never_lands_on_one()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 52, 39);
        c.Place(1, 2, 53, 40);
        c.Place(1, 3, 55, 42);
        c.Host.Step(1);
        // 52 + 3 = 55 holds an own piece, so the throw is refused; 52 + 2 = 54 is free, and the
        // own piece on 53 is jumped.
        Assert.False(p.CanIMove(3, 1));
        Assert.True(p.CanIMove(2, 1));
        c.Thrown(1, 3);
        p.Click(1);
        // A refused click leaves the piece where it was; the 2 is then set as a new throw.
        Assert.Equal(52, p.cField);
        c.Thrown(1, 2);
        p.Click(1);
        c.RunUntilStill();
        Assert.Equal(54, p.cField);
    }

    [Fact]
    public void A_useless_near_home_click_with_no_other_move_gives_another_throw_after_a_six_and_passes_otherwise()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 54, 41);
        c.Place(1, 2, 53, 40);
        c.Place(1, 3, 52, 39);
        // Only 55 is free at home, and it needs a 3, 2 or 1 from the pieces behind it. A 6
        // overshoots for all of them, and a 4 takes only the piece on 52 to a field, 56, which is
        // already held.
        c.Place(1, 4, 56, 43);
        c.Host.Step(1);
        c.Thrown(1, 6);
        c.Cpu.isThrow = c.Cpu.isSelect = true;
        p.Click(1);
        Assert.Equal((int)Mode.dice, game.gameMode);
        Assert.Equal(1, game.throwNo);
        Assert.Equal(1, game.turn);
        Assert.False(c.Cpu.isThrow);
        c.Thrown(1, 4);
        p.Click(1);
        // A 4 earns no further throw, so the same useless click now passes the turn.
        Assert.Equal(2, game.turn);
    }

    [Fact]
    public void A_six_no_piece_can_use_gives_another_throw_and_a_template_is_never_taken_for_a_piece()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Place(1, 1, 52, 39);
        c.Place(1, 2, 53, 40);
        c.Place(1, 3, 54, 41);
        c.Place(1, 4, 56, 43);
        c.Host.Step(1);
        Assert.Equal(4, c.Runtime.FindAllWithTag("P1").Count);
        // A template counted as a fifth piece in its base could seem able to use the six, since a
        // six brings a base piece out.
        Assert.DoesNotContain(c.Game.p1o, c.Runtime.FindAllWithTag("P1"));
        Assert.False(c.Game.p1o.ActiveSelf);
        game.turn = 1;
        game.throwNo = 1;
        game.gameMode = (int)Mode.dice;
        c.Script(6);
        // Makes a real throw with the scripted 6, because the decision taken when the die stops is
        // what is tested; Thrown would go straight to select mode.
        c.Dice.CPUDice();
        c.Host.RunFor(1.1);
        Assert.Equal(6, game.diceNo);
        Assert.Equal((int)Mode.dice, game.gameMode); // no piece to choose, not a select that nothing can answer
        Assert.Equal(1, game.throwNo);
        Assert.Equal(1, game.turn);
    }

    public enum TapCase { OtherSeat, ComputerSeat, DiceMode, MoveMode, AfterWinner, OwnPiece }

    [Theory]
    [InlineData(TapCase.OwnPiece, true)]
    [InlineData(TapCase.OtherSeat, false)]
    [InlineData(TapCase.ComputerSeat, false)]
    [InlineData(TapCase.DiceMode, false)]
    [InlineData(TapCase.MoveMode, false)]
    [InlineData(TapCase.AfterWinner, false)]
    public void A_tap_moves_only_a_piece_of_the_human_seat_in_turn_while_a_piece_is_to_be_chosen(TapCase tap, bool moves)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, tap == TapCase.ComputerSeat ? 2 : 1, 0, 0);
        c.Game.Enabled = tap != TapCase.AfterWinner; // keep the board open after the winner is set
        int seat = tap is TapCase.OtherSeat or TapCase.ComputerSeat ? 2 : 1;
        var p = c.Place(seat, 1, seat == 1 ? 5 : 19, 4);
        // Only the ComputerSeat case gives seat 2 the turn. In OtherSeat the tapped piece belongs
        // to seat 2 while seat 1 is choosing.
        c.Thrown(tap == TapCase.ComputerSeat ? 2 : 1, 3);
        if (tap == TapCase.ComputerSeat) c.Cpu.isSelect = true; // the computer itself keeps still
        // Set after Thrown, which puts the mode on select and would undo an earlier change.
        if (tap == TapCase.DiceMode) game.gameMode = (int)Mode.dice;
        if (tap == TapCase.MoveMode) game.gameMode = (int)Mode.move;
        if (tap == TapCase.AfterWinner) game.winner = 3;
        int before = p.cField;
        // Goes through the pointer instead of calling Click, so the way from a tap to the piece is
        // covered too.
        c.Host.TapObject(p.SceneObject);
        c.Host.Step(1);
        // cField changes with the click itself, so one frame is enough and the hops need not be
        // awaited.
        Assert.Equal(moves, p.cField != before);
    }
}
