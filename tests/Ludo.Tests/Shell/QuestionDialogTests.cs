/*
 * Checks the question dialog: the texts and buttons each question type brings, what the answers
 * do, and what stays as it was when a type has none. Some tests call AskQuestion, ButtonLeft and
 * ButtonRight directly, others click the dialog's buttons in the scene. A new scene comes up with
 * the consent question, so tests about other questions either answer it first or deliberately ask
 * over it. The left button carries the accepting or continuing answer, the right one the other.
 */
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

public class QuestionDialogTests
{
    const string Kept = "(kept)"; // the text shown before stays

    /// <summary>
    /// An empty body and Kept are different expectations: GameOver clears the body but leaves the
    /// title, while None, Resign and Frozen leave both. A null label expects that button to be
    /// absent.
    /// </summary>
    [Theory]
    [InlineData(QuestionType.NewGame, "CONTINUE", "CONTINUE PLAYING\nOR\nSTART NEW GAME", "CONTINUE", "NEW")]
    [InlineData(QuestionType.Quit, "QUIT GAME?", "YOUR PROGRESS WILL\nBE SAVED", "YES", "NO")]
    [InlineData(QuestionType.GameOver, Kept, "", "PLAY AGAIN", "MENU")]
    [InlineData(QuestionType.GDPR, "GDPR", "WOULD YOU LIKE DATA TO BE COLLECTED TO CREATE PERSONALIZED ADS?", "YES", "NO")]
    [InlineData(QuestionType.None, Kept, Kept, null, null)]
    [InlineData(QuestionType.Resign, Kept, Kept, null, null)]
    [InlineData(QuestionType.Frozen, Kept, Kept, null, null)]
    public void Each_question_shows_its_texts_and_buttons_replacing_the_one_shown_at_once(QuestionType type, string title, string body,
        string left, string right)
    {
        using var s = new ShellScene();
        // Lets the consent question slide in, so there is a dialog on screen for the new question
        // to replace.
        s.Settle();
        s.Question.QuestionTitleText.Value = "EARLIER TITLE";
        s.Question.QuestionBodyText.Value = "EARLIER BODY";
        // Cleared by hand, so that the true checked below has to come from AskQuestion.
        s.Question.IsShowing = false;
        s.Question.AskQuestion(type);
        // Asked while another question shows: no new slide-in, the new question is there at once.
        Assert.True(ShellScene.Shown(s.Refs.QuestionPanel));
        Assert.Equal(type, s.Question._QuestionType);
        Assert.True(s.Question.IsShowing);
        s.AssertQuestion(title == Kept ? "EARLIER TITLE" : title, body == Kept ? "EARLIER BODY" : body, left, right);
    }

    [Fact]
    public void SetButtons_shows_exactly_the_buttons_that_have_a_label()
    {
        using var s = new ShellScene();
        // An empty label and a null one both hide their button; the two calls try one form on each
        // side.
        s.Question.SetButtons("", "OK");
        Assert.False(s.Refs.DialogLeftButton.SceneObject.ActiveSelf);
        Assert.True(s.Refs.DialogRightButton.SceneObject.ActiveSelf);
        Assert.Equal("OK", s.Question._RightButtonText.Value);
        s.Question.SetButtons("GO", null);
        // The first call had hidden this button, so a label must also bring it back.
        Assert.True(s.Refs.DialogLeftButton.SceneObject.ActiveSelf);
        Assert.False(s.Refs.DialogRightButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, LocalAdvertising.ConsentAccepted)]
    [InlineData(false, LocalAdvertising.ConsentDeclined)]
    public void The_consent_answer_is_recorded_advertising_starts_and_the_dialog_slides_out(bool accept, int stored)
    {
        using var s = new ShellScene();
        s.Settle();
        if (accept) s.Game.ButtonLeft(); else s.Game.ButtonRight();
        Assert.Equal(stored, s.Settings.GetInt(LocalAdvertising.ConsentKey));
        // Advertising starts after a refusal too: what it waits for is an answer, not a yes.
        Assert.True(s.Ads.IsInitialized);
        // The answer is stored at once, but the panel stays active while it slides out, which
        // takes no longer than the 0.1 s run below.
        Assert.True(s.Refs.QuestionPanel.ActiveSelf);
        s.Host.RunFor(0.1);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.Equal(QuestionType.GDPR, s.Question._QuestionType); // kept after closing
    }

    [Fact]
    public void Asking_continue_or_new_over_the_consent_question_replaces_it_and_the_consent_question_comes_back_next_start()
    {
        // The folder outlives both scenes, so the second one starts from the settings the first
        // left behind.
        using var dir = new TempDataDir();
        using (var first = new ShellScene(dir))
        {
            first.Settle();
            first.Settings.SetInt(GameController.LocalKey, 1);
            first.Game.LocalButton();
            first.AssertQuestion("CONTINUE", "CONTINUE PLAYING\nOR\nSTART NEW GAME", "CONTINUE", "NEW");
            first.Click(first.Refs.DialogRightButton);
            first.Settle();
            Assert.True(ShellScene.Shown(first.Refs.LocalPanel));
            // Replacing the consent question is not an answer to it: no record is written and
            // advertising stays off, and for that reason the next start asks again.
            Assert.False(first.Settings.HasKey(LocalAdvertising.ConsentKey));
            Assert.False(first.Ads.IsInitialized);
            first.Host.Quit();
        }
        using var second = new ShellScene(dir);
        second.Settle();
        Assert.Equal(QuestionType.GDPR, second.Question._QuestionType);
        Assert.True(second.DialogShown);
    }

    [Fact]
    public void GameOver_answers_play_again_or_go_to_the_menu()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        // Hidden as at the end of a match, so the menu seen after MENU must have been brought back
        // by that answer.
        s.Refs.MainPanel.SetActive(false);
        s.Question.AskQuestion(QuestionType.GameOver);
        s.Settle();
        s.Click(s.Refs.DialogRightButton); // MENU
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));

        // Hidden once more, this time to show that PLAY AGAIN leaves it hidden.
        s.Refs.MainPanel.SetActive(false);
        s.Question.AskQuestion(QuestionType.GameOver);
        s.Settle();
        s.Click(s.Refs.DialogLeftButton); // PLAY AGAIN: the dialog goes and a new match is set up
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.False(s.Refs.MainPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(QuestionType.None)]
    [InlineData(QuestionType.Resign)]
    [InlineData(QuestionType.Frozen)]
    [InlineData((QuestionType)9)]
    public void Questions_without_answers_do_nothing_and_Frozen_keeps_the_dialog_open(QuestionType type)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.FakeMatchRunning();
        s.Game.PauseButton();
        // Pausing opens the dialog with the quit question, then the type is swapped underneath it.
        // That gives an open dialog whose type has no answer to act on, including a bare number
        // cast to the enum.
        s.Question._QuestionType = type;
        s.Settle();
        s.Game.ButtonLeft();
        s.Game.ButtonRight(); // Frozen: passes the turn, the dialog stays
        s.Settle();
        Assert.True(s.DialogShown);
        Assert.Equal(type, s.Question._QuestionType);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        // Neither answer may stop the match that goes on behind the dialog.
        Assert.True(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }
}
