/*
 * Sends key presses to a shell scene and checks which part takes them: the pause button, the open
 * question or a focused name field. Each test builds its own ShellScene, so no state passes
 * between them. Checks placed straight after a key cover what changes at once; those after Settle
 * cover panels and dialogs once their transitions are over.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

public class KeyboardTests
{
    static void InMatch(ShellScene s)
    {
        // A new scene opens on the consent question, which would take the keys, so it has to be
        // answered before a match is faked.
        s.AnswerConsent();
        s.FakeMatchRunning();
    }

    [Fact]
    public void Esc_pauses_once_while_the_pause_button_shows_and_Esc_again_answers_NO()
    {
        using var s = new ShellScene();
        InMatch(s);
        s.Key(Key.Escape);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.Equal(QuestionType.Quit, s.Question._QuestionType);
        s.Settle();
        Assert.True(s.DialogShown);

        s.Key(Key.Escape);
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        // NO resumes the match, so its turn routine must have survived the pause; YES ends that
        // routine.
        Assert.True(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("scale 0")]
    [InlineData("not clickable")]
    [InlineData("dialog open")]
    [InlineData("no match")]
    public void Esc_does_not_pause_around_a_pause_button_that_cannot_be_clicked(string why)
    {
        using var s = new ShellScene();
        InMatch(s);
        var pause = s.Refs.PauseButton;
        switch (why)
        {
            case "hidden": pause.SetActive(false); break;
            case "scale 0": pause.Transform.LocalScale = Vector3.Zero; break;
            case "not clickable": pause.GetComponent<Button>().Interactable = false; break;
            case "dialog open": s.Question.AskQuestion(QuestionType.NewGame); break;
            case "no match": s.Refs.GamePanel.SetActive(false); break;
        }
        // Recorded after the case is set up, because "no match" has already hidden the game panel
        // and "dialog open" has already set the question type. Esc must leave both as they are.
        bool gamePanel = s.Refs.GamePanel.ActiveSelf;
        var asked = s.Question._QuestionType;
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(gamePanel, s.Refs.GamePanel.ActiveSelf);
        Assert.Equal(asked, s.Question._QuestionType);
        // Holds when the question panel is active in the "dialog open" case and inactive in the
        // others. For "hidden", false is compared with !false, so the two differ and the check
        // passes.
        Assert.NotEqual(why == "dialog open", !s.Refs.QuestionPanel.ActiveSelf);
    }

    [Fact]
    public void Enter_presses_the_highlighted_dialog_button_NO_first_on_the_quit_question_and_Tab_moves_the_highlight()
    {
        using var s = new ShellScene();
        InMatch(s);
        s.Key(Key.Escape);
        s.Settle();
        Assert.Same(s.Refs.DialogRightButton.SceneObject, s.Question.FocusedButton);
        s.Key(Key.Enter); // NO
        s.Settle();
        Assert.True(s.Refs.GamePanel.ActiveSelf);

        s.Key(Key.Escape);
        s.Settle();
        s.Key(Key.Tab);
        Assert.Same(s.Refs.DialogLeftButton.SceneObject, s.Question.FocusedButton);
        s.Key(Key.Enter); // YES
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Fact]
    public void On_the_consent_question_Enter_chooses_nothing_until_the_player_moves_the_highlight()
    {
        using var s = new ShellScene();
        s.Settle();
        Assert.Null(s.Question.FocusedButton);
        s.Key(Key.Enter);
        s.Key(Key.Escape);
        s.Settle();
        Assert.True(s.DialogShown);
        // With no stored key, neither Enter nor Esc has counted as an answer.
        Assert.False(s.Settings.HasKey(LocalAdvertising.ConsentKey));
        s.Key(Key.Right); // onto YES
        s.Key(Key.Right); // onto NO
        s.Key(Key.Enter);
        Assert.Equal(LocalAdvertising.ConsentDeclined, s.Settings.GetInt(LocalAdvertising.ConsentKey));
    }

    [Fact]
    public void Keys_typed_into_a_name_field_stay_there_and_the_Esc_that_ends_the_typing_does_not_leave_the_menu()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        var field = s.Refs.SeatRows[0].PlayerNameInputField;
        s.Click(field);
        Assert.True(field.IsFocused);
        s.Host.Type("Ann Lee");
        s.Host.Step(1);
        s.Key(Key.Escape);
        Assert.False(field.IsFocused);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.LocalPanel));
        Assert.Equal("Ann Lee", field.Text);
        // The first Esc only ended the typing and kept the text; with the field no longer focused,
        // the same key leaves the menu.
        s.Key(Key.Escape);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }
}
