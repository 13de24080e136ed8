using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The keys of a match, through a real one continued from the menus: each key goes the way of the tap, with
/// its checks, messages and log lines, once per press.</summary>
public class KeyToTurnFlowTests
{

    /// <summary>A saved match continued through LOCAL GAME → CONTINUE: seat 1 human with a piece on field 10, seat 2 a
    /// computer, seat 1 to move; the die will show <paramref name="dice"/>.</summary>
    static (ShellScene, ScriptedRandomBytes) Continued(params byte[] dice)
    {
        var s = new ShellScene();
        var bytes = new ScriptedRandomBytes();
        foreach (var d in dice) bytes.Enqueue((byte)(d - 1));
        s.Runtime.Services.RandomBytes = bytes;
        s.Runtime.Services.Uniform = new ScriptedUniformRandom { Fallback = new SeededUniformRandom(7) };
        s.AnswerConsent();
        s.Settings.SetString("P1", "HUMAN 10 -1 -1 -1 ");
        s.Settings.SetString("P2", "AI -1 -1 -1 -1 ");
        s.Settings.SetString("P1Name", "Player 1");
        s.Settings.SetInt("currentParticipant", 0);
        s.Settings.SetInt(GameController.LocalKey, 1);
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Click(s.Refs.DialogLeftButton); // CONTINUE
        Assert.True(s.Host.RunUntil(() => s.Game.IsRollInvited, 10), "the die never invited a roll");
        s.Settle(); // the dialog has gone; the die still waits
        return (s, bytes);
    }

    static int Count(ShellScene s, string line)
    {
        int n = 0;
        foreach (var l in s.Dir.LogText.Split('\n')) if (l.TrimEnd('\r') == line) n++;
        return n;
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_rolls_the_die_once_while_it_invites_a_roll(Key key)
    {
        var (s, bytes) = Continued(4);
        using (s)
        {
            Assert.True(s.Refs.PauseButton.ActiveSelf);
            s.Host.PressKey(key);
            s.Host.Step(1);
            s.Key(key); // a second press while the die spins rolls nothing more
            Assert.False(s.Refs.PauseButton.ActiveSelf);
            Assert.True(s.Host.RunUntil(() => s.Game._DiceNumber >= 0, 3));
            Assert.Equal(4, s.Game._DiceNumber);
            Assert.Equal(0, bytes.Remaining);
            Assert.True(s.Game.IsChoosingPiece);
            s.Key(key); // nor once the die has landed
            s.Host.RunFor(0.5);
            Assert.True(s.Game.IsChoosingPiece);
        }
    }

    [Fact]
    public void Keys_choose_pieces_like_taps_a_refused_one_says_why_and_a_legal_one_moves()
    {
        var (s, _) = Continued(3);
        using (s)
        {
            s.Key(Key.Space);
            Assert.True(s.Host.RunUntil(() => s.Game.IsChoosingPiece, 3));

            s.Key(Key.D2); // in the yard with a 3
            s.Host.Step(3);
            Assert.Equal(1, Count(s, "Piece Clicked on P1   P1"));
            Assert.Equal(1, Count(s, "Cannot move piece in yard without 6"));
            Assert.Equal("YOU NEED A 6 TO MOVE PIECE", s.Game.GameText.Value);
            Assert.True(s.Game.IsChoosingPiece);

            s.Key(Key.D1);
            Assert.True(s.Host.RunUntil(() => s.Game._CurrentPlayer == s.Refs.Seats[1], 5), "the turn never passed");
            Assert.Equal(13, s.Refs.Seats[0]._Pieces[0]._FieldIndex);
            Assert.Equal(2, Count(s, "Piece Clicked on P1   P1"));
        }
    }

    [Fact]
    public void Space_in_the_frame_after_Esc_answers_NO_rolls_while_the_question_slides_away()
    {
        var (s, bytes) = Continued(5);
        using (s)
        {
            s.Key(Key.Escape);
            s.Settle();
            s.Key(Key.Escape); // NO: the question is on its way out
            Assert.True(s.Refs.QuestionPanel.ActiveSelf);
            Assert.True(s.Game.IsRollInvited);
            s.Key(Key.Space);
            Assert.True(s.Refs.QuestionPanel.ActiveSelf);
            Assert.True(s.Host.RunUntil(() => s.Game._DiceNumber >= 0, 3), "the die never rolled");
            Assert.Equal(5, s.Game._DiceNumber);
            Assert.Equal(0, bytes.Remaining);
        }
    }

    [Fact]
    public void Esc_pauses_only_while_the_pause_button_shows()
    {
        var (s, _) = Continued(3);
        using (s)
        {
            s.Key(Key.Space);
            s.Host.Step(2); // the roll is taken: the pause button hides until the move is made
            Assert.False(s.Refs.PauseButton.ActiveSelf);
            s.Key(Key.Escape);
            Assert.False(s.Refs.QuestionPanel.ActiveSelf);
            Assert.True(s.Refs.GamePanel.ActiveSelf);

            Assert.True(s.Host.RunUntil(() => s.Game.IsChoosingPiece, 3));
            s.Key(Key.D1);
            Assert.True(s.Host.RunUntil(() => s.Refs.PauseButton.ActiveSelf, 5));
            s.Key(Key.Escape);
            Assert.False(s.Refs.GamePanel.ActiveSelf);
            s.Settle();
            Assert.True(s.DialogShown);
            Assert.Equal(QuestionPanelController.QuestionType.Quit, s.Question._QuestionType);
        }
    }
}
