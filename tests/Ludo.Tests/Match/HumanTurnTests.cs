/*
 * Plays a human seat's turn in the main scene, from the tap on the die to the change of player,
 * and checks the roll, the move, the messages and the saved game. The tests start from a continued
 * match with seat 1 to move and a computer in seat 2. They script the random sources, then follow
 * the turn's own order: wait for the invitation, tap the die, wait for the choice, tap a piece.
 * Scripted values must be queued before the tap that uses them. What remains in the queues
 * afterwards shows which source a roll drew from.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>
/// In the field strings -1 is a piece in the yard, 0 the start square, and a higher number the
/// position along the seat's own path, so a piece on 10 that moves 3 stands on 13.
/// </summary>
public class HumanTurnTests
{
    [Fact]
    public void The_die_invites_a_tap_spins_exactly_one_second_and_lands_on_its_face()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.UntilRollInvited();
        Assert.NotNull(m.Game.DiceTweener);
        Assert.True(m.Game.DiceTweener.IsActive);
        Assert.True(m.Refs.PauseButton.ActiveSelf);

        m.Dice(4);
        m.TapDie();
        // Read only after TapDie has seen the invitation end, so the count starts with the spin
        // and not with the wait for the tap.
        long start = m.Runtime.PhysicsStepCount;
        Assert.False(m.Refs.PauseButton.ActiveSelf);
        Assert.Null(m.Game.DiceTweener);
        Assert.Equal(new Vector3(1.25f), m.Refs.Dice.Transform.LocalScale);
        Assert.Equal(-1, m.Game._DiceNumber);

        var spinning = m.Refs.Dice.Transform.Rotation;
        // One step short of the full second the value must still be -1, which catches a roll that
        // ends early; the exact count below catches one that ends late.
        m.RunUntil(() => m.Runtime.PhysicsStepCount == start + 49, 2, "49 steps");
        Assert.Equal(-1, m.Game._DiceNumber);
        Assert.NotEqual(spinning, m.Refs.Dice.Transform.Rotation);
        m.UntilRolled();
        Assert.Equal(start + 50, m.Runtime.PhysicsStepCount); // 50 steps of 0.02 s
        Assert.Equal(4, m.Game._DiceNumber);
        var face = EulerMath.FromEuler(GameArt.DieFaceEuler[4]);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(face, m.Refs.Dice.Transform.Rotation)) > 0.9999f);
        Assert.Equal(4, GameArt.DieValueFacingUp(m.Refs.Dice.Transform.Rotation));
        Assert.Equal(0, m.Bytes.Remaining);
    }

    /// <summary>
    /// The limit itself does not force: 0.76 gives a six and leaves the byte unused, while 0.75
    /// lets byte 0 decide and shows 1. A kept byte gives its remainder by 6, plus 1, so 251 = 41 ×
    /// 6 + 5 shows 6. Keeping only 0 to 251 leaves 252 values, 42 for each face, which keeps the
    /// die even.
    /// </summary>
    [Theory]
    // uniform draw, scripted bytes, value shown, bytes left over: the forced six is drawn before any byte
    [InlineData(0.76f, new byte[] { 0 }, 6, 1)]
    [InlineData(0.75f, new byte[] { 0 }, 1, 0)]
    [InlineData(0.1f, new byte[] { 252, 255, 2 }, 3, 0)]   // bytes above 251 are drawn again
    [InlineData(0.1f, new byte[] { 251 }, 6, 0)]
    public void In_a_full_yard_a_uniform_draw_above_three_quarters_forces_a_six(float draw, byte[] bytes, int shown, int left)
    {
        using var m = MatchFixture.HumanToMove("-1 -1 -1 -1 ");
        m.UntilRollInvited();
        m.Uniform.EnqueueValue(draw);
        m.Bytes.Enqueue(bytes);
        m.TapDie();
        m.UntilRolled();
        Assert.Equal(shown, m.Game._DiceNumber);
        Assert.Equal(left, m.Bytes.Remaining);
        Assert.Equal(0, m.Uniform.RemainingValues);
    }

    [Fact]
    public void Off_the_full_yard_no_uniform_draw_is_made()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.UntilRollInvited();
        // This draw would force a six if it were taken. The roll showing 2 and the value still
        // being queued prove that one piece on the board is enough to skip it.
        m.Uniform.EnqueueValue(0.99f);
        m.Dice(2);
        m.TapDie();
        m.UntilRolled();
        Assert.Equal(2, m.Game._DiceNumber);
        Assert.Equal(1, m.Uniform.RemainingValues);
    }

    [Fact]
    public void A_refused_tap_keeps_the_choice_open_and_a_legal_tap_moves_and_passes_the_turn()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.UntilRollInvited();
        m.Dice(3);
        m.TapDie();
        m.UntilChoosing();
        // Pieces on the board pulse; the yard does not with a 3.
        Assert.NotNull(m.Piece(1, 1)._Tweener);
        Assert.True(m.Piece(1, 1)._Tweener.IsActive);
        Assert.Null(m.Piece(1, 2)._Tweener);

        // The tap is heard and logged but refused, and the refusal must not use up the roll: the
        // same 3 later takes piece 1 from 10 to 13.
        m.TapPiece(1, 2); // in the yard with a 3
        Assert.Contains("Piece Clicked on P1   P1", m.LogText());
        Assert.Contains("Cannot move piece in yard without 6", m.LogText());
        Assert.Equal("YOU NEED A 6 TO MOVE PIECE", m.Game.GameText.Value);
        Assert.True(m.Game.IsChoosingPiece);

        m.TapPiece(2, 1); // another seat's piece: only the log line
        Assert.Contains("Piece Clicked on P2   P1", m.LogText());
        Assert.True(m.Game.IsChoosingPiece);
        Assert.Equal(new[] { 10, -1, -1, -1 }, m.Fields(1));

        m.TapPiece(1, 1);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 5, "the turn to pass");
        Assert.Equal(new[] { 13, -1, -1, -1 }, m.Fields(1));
        Assert.Equal(m.Seat(1)._Fields[13].Position, m.Piece(1, 1).Transform.Position);
        Assert.Equal(new Vector3(1.25f), m.Piece(1, 1).Transform.LocalScale); // pulse stopped
        Assert.True(m.Refs.PauseButton.ActiveSelf);
        // The stored participant counts from 0, so 1 means seat 2. The store is read as soon as
        // the player has changed, so the save must be done by then.
        Assert.Equal(1, m.Settings.GetInt("currentParticipant", -1));
        Assert.Equal(1, m.Settings.GetInt("local", 0));
        Assert.Equal("HUMAN 13 -1 -1 -1 ", m.Settings.GetString("P1", ""));
        Assert.Equal("AI -1 -1 -1 -1 ", m.Settings.GetString("P2", ""));
        // The fallback "x" differs from the expected text, so a key that was not written would
        // fail here.
        Assert.Equal("", m.Settings.GetString("P3", "x"));
        Assert.Equal(m.Game._TurnRing.GetComponent<MeshRenderer>().Material, m.Piece(2, 1).GetComponent<MeshRenderer>().Material);
        Assert.Equal(GameController.TurnRingPositions[1], m.Game._TurnRing.Transform.LocalPosition);
        Assert.True(m.Seat(2)._YourTurnButton.ActiveSelf);
        Assert.False(m.Seat(1)._YourTurnButton.ActiveSelf);
    }

    [Fact]
    public void Three_sixes_move_twice_and_forfeit_the_third()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.Dice(6, 6, 6);
        for (int i = 0; i < 2; i++)
        {
            m.UntilRollInvited();
            m.TapDie();
            m.UntilChoosing();
            m.TapPiece(1, 1);
        }
        // The third six offers no choice, so no piece is tapped. Piece 1 has gone 10, 16, 22 and
        // must stay there; a third move would put it on 28.
        m.UntilRollInvited();
        m.TapDie();
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "the turn to pass");
        Assert.Equal("ROLLED 3 SIXED! TURN OVER", m.Game.GameText.Value);
        Assert.Contains("Rolled 3 sixes! Turn Over", m.LogText());
        Assert.Equal(new[] { 22, -1, -1, -1 }, m.Fields(1));
    }

    [Fact]
    public void A_six_then_a_lower_value_gives_two_moves()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.Dice(6, 2);
        m.UntilRollInvited();
        m.TapDie();
        m.UntilChoosing();
        Assert.True(m.Piece(1, 2)._Tweener.IsActive); // with a six the yard pulses too
        // The six is spent on leaving the yard: piece 2 lands on 0, not 6. It also earns the
        // second roll, whose 2 takes piece 1 from 10 to 12.
        m.TapPiece(1, 2);                               // out of the yard
        m.UntilRollInvited();
        m.TapDie();
        m.UntilChoosing();
        m.TapPiece(1, 1);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 5, "the turn to pass");
        Assert.Equal(new[] { 12, 0, -1, -1 }, m.Fields(1));
    }

    [Fact]
    public void Only_the_first_roll_of_a_turn_that_allows_no_move_pauses_a_second()
    {
        using var m = MatchFixture.HumanToMove("-1 -1 -1 -1 ");
        m.Dice(3, 3, 3);
        // Draws of 0 are not above three quarters, so none of the three rolls is forced and the
        // scripted 3s leave the yard shut.
        m.Uniform.EnqueueValue(0, 0, 0);
        var gaps = new List<double>();
        for (int roll = 0; roll < 3; roll++)
        {
            m.UntilRollInvited();
            m.TapDie();
            m.UntilRolled();
            double landed = m.Host.Time;
            // The gap runs from the landing to whatever comes next: another invitation after the
            // first two rolls, the change of player after the third.
            if (roll < 2) m.UntilRollInvited();
            else m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "the turn to pass");
            gaps.Add(m.Host.Time - landed);
        }
        Assert.InRange(gaps[0], 1.0, 1.1);
        Assert.InRange(gaps[1], 0, 0.1);
        Assert.InRange(gaps[2], 0, 0.1);
        Assert.Equal(new[] { -1, -1, -1, -1 }, m.Fields(1));
    }

    [Fact]
    public void A_six_from_a_full_yard_brings_a_piece_out_and_ends_the_turn()
    {
        using var m = MatchFixture.HumanToMove("-1 -1 -1 -1 ");
        m.UntilRollInvited();
        // The draw forces the six, so no die byte is scripted. With the whole yard full this six
        // brings piece 3 out but earns no further roll, unlike a six rolled with a piece already
        // on the board.
        m.Uniform.EnqueueValue(0.9f);
        m.TapDie();
        m.UntilChoosing();
        m.TapPiece(1, 3);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "the turn to pass");
        Assert.Equal(new[] { -1, -1, 0, -1 }, m.Fields(1));
        Assert.Equal(99, m.Game._Count);
    }
}
