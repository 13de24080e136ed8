using System.Numerics;
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

/// <summary>A panel that is leaving takes no clicks; a panel shown again while it leaves comes back.</summary>
public class PanelMendTests
{
    [Theory]
    [InlineData(1)] // the second click in the very next frame
    [InlineData(4)]
    public void A_double_click_on_a_button_that_closes_its_panel_counts_once(int framesBetween)
    {
        using var s = new ShellScene();
        s.Settings.SetInt(GameController.LocalKey, 1);
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        int continues = 0;
        s.Refs.DialogLeftButton.AddListener(() => continues++);
        var point = ShellScene.Centre(s.Refs.DialogLeftButton);

        s.Host.Tap(point); // CONTINUE
        s.Host.Step(framesBetween);
        Assert.True(s.Refs.QuestionPanel.ActiveSelf); // still sliding out under the pointer
        s.Host.Tap(point);
        s.Host.Step(1);
        s.Refs.DialogLeftButton.Click(); // nor does a programmatic click get through
        s.Settle();
        Assert.Equal(1, continues);
    }

    [Fact]
    public void A_leaving_panel_keeps_its_look_and_its_buttons_work_again_the_next_time_it_shows()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var local = s.Refs.LocalGameButton;
        var online = s.Refs.OnlineButton;
        online.Interactable = false; // switched off before: stays off
        var tint = local.CurrentTint;
        s.Click(local);
        Assert.False(local.Interactable);
        Assert.Equal(tint, local.CurrentTint);
        s.Settle();
        s.Key(Key.Escape); // back from the local-game menu
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.True(local.Interactable);
        Assert.False(online.Interactable);
        s.Click(local);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.LocalPanel));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)] // 5 frames: still within the 0.1 s slide-out
    public void Pausing_again_right_after_answering_NO_shows_the_quit_question_again(int framesBetween)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.FakeMatchRunning();
        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        s.Settle();
        s.Click(s.Refs.DialogRightButton); // NO
        s.Host.Step(framesBetween);
        Assert.True(s.Refs.QuestionPanel.ActiveSelf);
        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        s.Host.RunFor(1.0);
        Assert.True(s.DialogShown);
        s.AssertQuestion("QUIT GAME?", "YOUR PROGRESS WILL\nBE SAVED", "YES", "NO");
        Assert.False(s.Refs.GamePanel.ActiveSelf);

        // and it answers as before: there is always a way back
        s.Click(s.Refs.DialogRightButton);
        s.Settle();
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
    }

    [Fact]
    public void The_main_menu_shown_again_while_it_slides_out_stays_on_screen()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton); // the main menu starts to slide out, the local-game menu waits to slide in
        s.Game.HomeButton();             // and straight back
        s.Host.RunFor(1.0);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.True(s.Refs.LocalGameButton.Interactable);
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
    }

    [Fact]
    public void Esc_right_after_local_game_never_leaves_the_player_without_a_menu()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Key(Key.Escape); // the local-game menu is still sliding in: Esc goes back
        s.Host.RunFor(1.0);
        Assert.True(s.Refs.MainPanel.ActiveSelf ^ s.Refs.LocalPanel.ActiveSelf);
        var shown = s.Refs.MainPanel.ActiveSelf ? s.Refs.MainPanel : s.Refs.LocalPanel;
        Assert.True(ShellScene.Shown(shown));
    }

    [Fact]
    public void A_panel_minimised_while_it_waits_to_slide_in_ends_hidden()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var local = s.Refs.LocalPanel.GetComponent<PanelController>();
        s.Refs.LocalPanel.SetActive(true);
        s.Host.Step(2);
        local.Minimize();
        s.Host.RunFor(1.0);
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
    }

    [Fact]
    public void A_double_click_on_PLAY_starts_one_match()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Click(s.Refs.LocalPlayButton);
        s.Click(s.Refs.LocalPlayButton);
        s.Settle();
        Assert.Single(s.Events(LocalAnalytics.GameStartEvent));
    }
}
