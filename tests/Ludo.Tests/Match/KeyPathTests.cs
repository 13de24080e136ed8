/*
 * Checks the keyboard's two requests, RequestRoll and RequestPiece, by calling them straight on
 * the game controller of a headless match, with the die's values queued beforehand. A true answer
 * means the request was taken, not that a piece will move; the outcome shows only after the host
 * has run some frames. So the tests wait for the roll or choice to open, make the request, run on,
 * and then read the log, the piece fields or the key badges.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>The roll and the piece choice asked for from the keyboard go through the same checks as the taps, once.</summary>
public class KeyPathTests
{
    [Fact]
    public void A_roll_asked_for_while_the_die_invites_rolls_once_and_is_refused_otherwise()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        // Two values are queued although one roll is expected: the 5 left over at the end proves
        // that the second request drew nothing.
        m.Dice(2, 5);
        m.UntilRollInvited();
        Assert.True(m.Game.RequestRoll());
        Assert.True(m.Game.RequestRoll()); // asked twice before the step: still one roll
        m.RunUntil(() => !m.Game.IsRollInvited, 1, "the roll to start");
        Assert.False(m.Game.RequestRoll()); // while the die spins
        m.UntilRolled();
        Assert.Equal(2, m.Game._DiceNumber);
        Assert.Equal(1, m.Bytes.Remaining);
        Assert.False(m.Refs.PauseButton.ActiveSelf);
    }

    [Fact]
    public void No_roll_is_taken_for_a_computer_seat_or_outside_a_match()
    {
        using var m = new MatchFixture();
        Assert.False(m.Game.RequestRoll());
        Assert.False(m.Game.RequestPiece(1));
        // The seat in turn counts from zero, so 1 gives the turn to the computer in seat 2 while a
        // human sits in seat 1.
        m.Save(1, new[] { "HUMAN -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", null, null, null });
        m.Game.LoadLocalGame();
        Assert.False(m.Game.RequestRoll());
        m.Host.RunFor(0.5);
        Assert.False(m.Game.RequestRoll());
    }

    [Fact]
    public void A_piece_asked_for_gets_the_taps_checks_messages_and_log_lines_once()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 44 ");
        m.Dice(3);
        m.UntilRollInvited();
        Assert.True(m.Game.RequestRoll());
        m.UntilChoosing();

        Assert.False(m.Game.RequestPiece(4)); // in the goal: out of play
        Assert.False(m.Game.RequestPiece(0));
        Assert.False(m.Game.RequestPiece(5));
        // Taken, yet the rules then refuse the move: the player gets the message and the choice
        // stays open for another piece.
        Assert.True(m.Game.RequestPiece(2));  // in the yard with a 3
        m.Host.RunFor(0.5);
        Assert.Equal(1, m.LogCount("Piece Clicked on P1   P1"));
        Assert.Equal(1, m.LogCount("Cannot move piece in yard without 6"));
        Assert.Equal("YOU NEED A 6 TO MOVE PIECE", m.Game.GameText.Value);
        Assert.True(m.Game.IsChoosingPiece);

        Assert.True(m.Game.RequestPiece(1));
        // Waiting for the turn to pass lets the move finish before the fields are read: 10 + 3 =
        // 13.
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 5, "the turn to pass");
        Assert.Equal(new[] { 13, -1, -1, 44 }, m.Fields(1));
        Assert.Equal(2, m.LogCount("Piece Clicked on P1   P1"));
        Assert.False(m.Game.RequestPiece(1));
    }

    [Theory]
    // seat 1 fields, die, pieces whose key number shows (bit k for piece k)
    [InlineData("10 -1 -1 44 ", 3, 0b0001)]
    [InlineData("10 -1 -1 44 ", 6, 0b0111)]
    [InlineData("0 6 -1 -1 ", 6, 0b0010)]     // the start square's own piece blocks the yard and is blocked by the piece on 6
    [InlineData("41 20 -1 -1 ", 4, 0b0010)]   // 41 + 4 runs past the goal
    public void The_key_numbers_show_beside_the_pieces_the_die_lets_move(string fields, int die, int mask)
    {
        using var m = MatchFixture.HumanToMove(fields);
        m.Dice(die);
        m.UntilRollInvited();
        m.TapDie();
        m.UntilChoosing();
        m.Host.Step(1);
        Assert.Equal(mask, m.Refs.KeyHints.Mask);

        var hints = m.Runtime.Objects.Single(o => o.Name == "Piece Key Hints").GetComponent<PieceKeyHints>();
        var canvas = hints.Canvas;
        for (int k = 0; k < 4; k++)
        {
            var badge = canvas.Transform.Find("Key " + (k + 1));
            bool shown = (mask & (1 << k)) != 0;
            Assert.Equal(shown, badge.SceneObject.ActiveSelf);
            Assert.Equal((k + 1).ToString(), badge.Find("Number").SceneObject.GetComponent<Text>().Value);
            if (!shown) continue;
            // Beside its piece on the screen.
            var piece = m.Piece(1, k + 1);
            var s = m.Runtime.MainCamera.WorldToScreenPoint(piece.Transform.Position + PieceKeyHints.Lift);
            // Screen points count up from the bottom and the badge's position down from the top,
            // hence the flipped Y; dividing by the scale factor turns pixels into canvas units.
            var expected = new Vector2(s.X, m.Runtime.Screen.Height - s.Y) / canvas.ScaleFactor + PieceKeyHints.Offset;
            Assert.True(Vector2.Distance(expected, badge.SceneObject.GetComponent<RectTransform>().AnchoredPosition) < 0.5f);
        }

        // Keeps only the lowest set bit, whose position plus one is the key: 0b0111 gives key 1,
        // 0b0010 gives key 2.
        int first = mask & -mask;
        int key = System.Numerics.BitOperations.TrailingZeroCount(first) + 1;
        Assert.True(m.Game.RequestPiece(key));
        m.RunUntil(() => !m.Game.IsChoosingPiece, 1, "the move to start");
        m.Host.Step(1);
        Assert.Equal(0, m.Refs.KeyHints.Mask);
        Assert.All(Enumerable.Range(1, 4), k => Assert.False(canvas.Transform.Find("Key " + k).SceneObject.ActiveSelf));
    }
}
