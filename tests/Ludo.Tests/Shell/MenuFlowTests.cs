/*
 * Drives the menus through clicks, keys and a few direct controller calls, then checks which
 * panels are active, what the dialog says, and how the seat rows, the local flag and the turn
 * routine are left. Most tests answer the consent question first, since it would otherwise stand
 * before the menus, and settle after each action because panels slide in and out over several
 * frames. An assertion made before settling therefore checks what the action does at once.
 * MessUpRows and AssertRowsFresh form a pair: rows already at their defaults would pass even if
 * nothing had reset them.
 */
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

/// <summary>The menu flow, screen by screen, through clicks on the real buttons and keys.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// A fresh row agrees in its index, its label and its name field. The field must also accept
    /// input, so a row whose values were reset but whose field stayed locked fails too.
    /// </summary>
    static void AssertRowsFresh(ShellScene s)
    {
        foreach (var row in s.Refs.SeatRows)
        {
            Assert.Equal(PlayerPanelController.Human, row._Index);
            Assert.Equal("HUMAN", row.TypeText.Value);
            Assert.Equal("", row.PlayerNameInputField.Text);
            Assert.True(row.PlayerNameInputField.Interactable);
        }
    }

    /// <summary>
    /// Each of the three rows is changed in a different way, by a name, a computer and a
    /// switched-off seat, so a reset that handles only names or only seat types is caught.
    /// </summary>
    static void MessUpRows(ShellScene s)
    {
        s.Refs.SeatRows[0].PlayerNameInputField.Text = "Ann";
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Refs.SeatRows[2].SetIndex(PlayerPanelController.Off);
    }

    [Fact]
    public void Local_game_without_a_saved_match_opens_the_local_game_menu_with_every_seat_human_and_unnamed()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        MessUpRows(s);
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.LocalPanel));
        // No saved match was flagged in the settings, so the click must go straight to the menu
        // without the continue-or-new question.
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        AssertRowsFresh(s);
    }

    [Theory]
    [InlineData(false)] // NEW
    [InlineData(true)]  // CONTINUE
    public void Local_game_with_a_saved_match_asks_continue_or_new(bool carryOn)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        // A match saved at a change of turn: seat 1 human, seat 2 computer, seat 2 to play.
        s.Settings.SetString("P1", "HUMAN -1 -1 -1 -1 ");
        // A seat is saved as its type followed by the places of its four pieces, where -1 is a
        // piece still in the yard.
        s.Settings.SetString("P2", "AI -1 -1 -1 -1 ");
        s.Settings.SetString("P1Name", "Player 1");
        // The saved participant counts from zero, so 1 means seat 2.
        s.Settings.SetInt("currentParticipant", 1);
        // This flag marks that a saved match exists; with it set, LOCAL GAME asks its question
        // instead of opening the menu.
        s.Settings.SetInt(GameController.LocalKey, 1);
        MessUpRows(s);
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.True(s.DialogShown);
        Assert.Equal(QuestionType.NewGame, s.Question._QuestionType);
        s.AssertQuestion("CONTINUE", "CONTINUE PLAYING\nOR\nSTART NEW GAME", "CONTINUE", "NEW");
        // The rows are reset by the click on LOCAL GAME itself, before either answer is given.
        AssertRowsFresh(s);

        s.Click(carryOn ? s.Refs.DialogLeftButton : s.Refs.DialogRightButton);
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        // NEW opens the local-game menu; CONTINUE goes on with the saved match instead.
        Assert.Equal(!carryOn, s.Refs.LocalPanel.ActiveSelf);
        // Neither answer clears the flag. NEW only opens the setup menu, so the saved match is not
        // given up at that point.
        Assert.Equal(1, s.Settings.GetInt(GameController.LocalKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_button_or_Esc_leaves_the_local_game_menu_for_the_main_menu(bool byKey)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        // The key and the button reach the controller by different routes, so each has its own
        // case with the same expected end.
        if (byKey) s.Key(Key.Escape);
        else s.Click(s.Refs.LocalBackButton);
        s.Settle();
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }

    [Fact]
    public void Pause_asks_to_quit_NO_goes_back_to_the_match_and_YES_to_the_main_menu_with_the_match_stopped()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.FakeMatchRunning();

        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        // Checked before settling: the match panel goes with the click, not when the question has
        // finished sliding in.
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        s.Settle();
        Assert.True(s.DialogShown);
        s.AssertQuestion("QUIT GAME?", "YOUR PROGRESS WILL\nBE SAVED", "YES", "NO");
        Assert.True(s.Game.IsRoutineRunning(GameController.TurnRoutine)); // the match goes on behind the question

        s.Click(s.Refs.DialogRightButton); // NO
        // NO brings the match panel back at once, while the question may still be sliding out.
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.True(s.Game.IsRoutineRunning(GameController.TurnRoutine));

        // Pausing a second time also shows that a resumed match can be paused again, before YES
        // ends it.
        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        s.Settle();
        s.Click(s.Refs.DialogLeftButton); // YES
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Fact]
    public void Home_from_the_end_of_a_match_hides_its_panel_and_winner_display_and_shows_the_main_menu()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        // The end-of-match screen is put together by hand, with the main menu hidden, so no match
        // has to be played.
        s.Refs.MainPanel.SetActive(false);
        s.Refs.GameOverPanel.SceneObject.SetActive(true);
        s.Refs.GameOver.GameOverObjects.SceneObject.SetActive(true);
        s.Settle();
        s.Game.HomeButton();
        // The winner display must be gone as soon as HomeButton returns, whereas its panel is
        // checked only after settling.
        Assert.False(s.Refs.GameOver.GameOverObjects.SceneObject.ActiveSelf);
        s.Settle();
        Assert.False(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }

    [Fact]
    public void The_online_button_resets_the_seats_and_the_local_flag_and_opens_the_sign_in_while_its_hook_opens_nothing()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        Assert.Null(s.Refs.OnlineButton.Transform.Find("Soon"));
        MessUpRows(s);
        // The flag starts out true, so finding it false later proves that the hook changed it.
        Assert.True(s.Game._IsLocal);

        // The hook alone: the rows and the flag, and no panel.
        s.Game.MultiButton();
        s.Settle();
        Assert.False(s.Game._IsLocal);
        AssertRowsFresh(s);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.MultiPanel.ActiveSelf);
        Assert.False(s.Refs.LoginPanel.ActiveSelf);

        // The direct call has already cleared the flag and the rows. Both are spoiled again, or
        // the checks after the click would pass on what that call left behind.
        s.Game._IsLocal = true;
        MessUpRows(s);
        s.Click(s.Refs.OnlineButton);
        s.Settle();
        Assert.False(s.Game._IsLocal);
        AssertRowsFresh(s);
        Assert.True(ShellScene.Shown(s.Refs.LoginPanel));
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        Assert.False(s.Refs.MultiPanel.ActiveSelf);
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
    }

    [Fact]
    public void After_the_online_button_a_match_started_with_PLAY_is_local_again()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        // The online button clears the local flag, and going back from the sign-in does not start
        // a match, so PLAY has to leave the flag true for the match it starts.
        s.Click(s.Refs.OnlineButton);
        s.Settle();
        s.Key(Key.Escape); // back from the sign-in screen
        s.Settle();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Click(s.Refs.LocalPlayButton);
        Assert.True(s.Game._IsLocal);
    }

    [Fact]
    public void The_social_network_button_opens_the_one_configured_https_address_in_the_browser()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.SocialButton);
        var browser = (RecordingBrowser)s.Runtime.Services.Browser;
        // Comparing the whole list proves that one click opens one page, not merely that the right
        // address is among those opened.
        Assert.Equal(new[] { GameController.SocialPageUrl }, browser.Opened);
        Assert.StartsWith("https://", GameController.SocialPageUrl);
    }

    [Fact]
    public void PlayGame_clears_the_board_logs_its_id_and_says_LOADING_GAME_only_without_a_match()
    {
        using var s = new ShellScene();
        s.Game.PlayGame("abc", null);
        Assert.Contains("PlayGame abc", s.Dir.LogText);
        Assert.True(s.Game.GameText.SceneObject.ActiveSelf);
        Assert.Equal("LOADING GAME", s.Game.GameText.Value);

        // Waits until the text has hidden itself; otherwise the last check could see the text of
        // the first call and not the outcome of the second.
        s.Host.RunFor(3.5);
        Assert.False(s.Game.GameText.SceneObject.ActiveSelf);
        // An empty record is enough: what decides about the text is whether a match is passed at
        // all.
        s.Game.PlayGame("xyz", new MatchRecord());
        Assert.Contains("PlayGame xyz", s.Dir.LogText);
        Assert.False(s.Game.GameText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_menu_fits_a_1280x720_window_with_text_large_enough_to_read()
    {
        using var s = new ShellScene();
        var panels = new[] { s.Refs.MainPanel, s.Refs.LocalPanel, s.Refs.GamePanel, s.Refs.QuestionPanel };
        s.Question.AskQuestion(QuestionType.GDPR);
        // The panels are switched on together only to be measured in one pass, so they lie on top
        // of one another here.
        foreach (var p in panels) p.SetActive(true);
        s.Refs.ClassicButton.SceneObject.SetActive(true);
        s.Refs.MenuWatchAdButton.SceneObject.SetActive(true);
        s.Settle();
        var texts = new List<Text>();
        var buttons = new List<Button>();
        foreach (var p in panels)
        {
            p.GetComponentsInChildren(texts);
            p.GetComponentsInChildren(buttons);
        }
        foreach (var t in texts)
        {
            if (t.Value.Length == 0) continue;
            // Font size is in canvas units, and the vertical screen scale turns it into pixels:
            // size 30 at a scale of 0.5 gives 15 px and would fail the limit of 17.
            float px = t.FontSize * t.RectTransform.GetScreenScale().Y;
            Assert.True(px >= 17f, $"{t.Name} '{t.Value}' is {px:0.0} px high");
        }
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>().GetScreenRect();
            // The edges are inclusive, so a button that ends exactly at 1280 or 720 still counts
            // as on screen.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1280 && r.Y + r.Height <= 720, $"{b.Name} is off screen: {r}");
            Assert.True(r.Width >= 40 && r.Height >= 40, $"{b.Name} is too small to hit: {r}");
        }
        // Buttons of one menu never overlap.
        foreach (var p in panels)
        {
            // A new list for each panel keeps the comparison within one menu; buttons of different
            // panels may well cover each other while all are shown.
            var own = new List<Button>();
            p.GetComponentsInChildren(own);
            // Starting k at i + 1 takes each pair once and never a button with itself: three
            // buttons give 0-1, 0-2 and 1-2.
            for (int i = 0; i < own.Count; i++)
                for (int k = i + 1; k < own.Count; k++)
                {
                    var a = own[i].GetComponent<RectTransform>().GetScreenRect();
                    var b = own[k].GetComponent<RectTransform>().GetScreenRect();
                    // Strict comparisons let buttons touch: one from 100 to 150 and the next from
                    // 150 do not overlap, because 150 < 150 is false.
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"{own[i].Name} overlaps {own[k].Name}");
                }
        }
    }
}
