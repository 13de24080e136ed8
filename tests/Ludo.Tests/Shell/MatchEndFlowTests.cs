using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>How a match ends among the panels: whatever the player had open over the match (the quit question, the
/// dice panel from it, keys and clicks on the very frame), the end of the match leaves the end-of-match panel alone on
/// screen, and nothing behind a shown menu takes a click.</summary>
public class MatchEndFlowTests
{
    /// <summary>A saved match continued through LOCAL GAME → CONTINUE in which seat 1, a computer, needs a 1 to win:
    /// pieces on 44 44 44 43, seat 2 a human in its yard, seat 1 to move; the die will show a 1.</summary>
    internal static ShellScene AboutToWin()
    {
        var s = new ShellScene();
        var bytes = new ScriptedRandomBytes();
        bytes.Enqueue(0); // a 1
        s.Runtime.Services.RandomBytes = bytes;
        s.Runtime.Services.Uniform = new ScriptedUniformRandom { Fallback = new SeededUniformRandom(7) };
        s.AnswerConsent();
        s.Settings.SetString("P1", "AI 44 44 44 43 ");
        s.Settings.SetString("P2", "HUMAN -1 -1 -1 -1 ");
        s.Settings.SetString("P2Name", "Player 2");
        s.Settings.SetInt("currentParticipant", 0);
        s.Settings.SetInt(GameController.LocalKey, 1);
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Click(s.Refs.DialogLeftButton); // CONTINUE
        Assert.True(s.Host.RunUntil(() => s.Refs.GamePanel.ActiveSelf, 1), "the match never showed its panel");
        return s;
    }

    static bool Over(ShellScene s) => s.Events(LocalAnalytics.GameOverEvent).Count > 0;

    static void Pause(ShellScene s)
    {
        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        s.Settle();
        Assert.True(s.DialogShown);
    }

    /// <summary>The end-of-match panel in place and nothing of the match or the menus over it or beside it.</summary>
    static void AssertOnlyTheEndOfMatchPanel(ShellScene s)
    {
        Assert.True(ShellScene.Shown(s.Refs.GameOverPanel.SceneObject));
        Assert.True(s.Refs.GameOver.GameOverObjects.SceneObject.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.False(s.Refs.DicePanel.SceneObject.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.False(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Theory]
    [InlineData(false)] // the quit question open
    [InlineData(true)]  // and the dice panel opened from it
    public void A_match_that_ends_behind_the_quit_question_leaves_only_the_end_of_match_panel(bool dicePanel)
    {
        using var s = AboutToWin();
        Pause(s);
        var yes = ShellScene.Centre(s.Refs.DialogLeftButton);
        var no = ShellScene.Centre(s.Refs.DialogRightButton);
        if (dicePanel)
        {
            s.Click(s.Refs.QuestionDiceButton);
            s.Settle();
            Assert.True(s.Refs.DicePanel.IsOpen);
        }

        Assert.True(s.Host.RunUntil(() => Over(s), 10), "the computer never won");
        s.Settle();
        AssertOnlyTheEndOfMatchPanel(s);
        Assert.False(s.Settings.HasKey(GameController.LocalKey)); // the saved match went with the end

        // Where YES and NO stood there is only the end-of-match panel: neither brings anything back.
        s.Click(s.Refs.DialogRightButton);
        s.Host.Tap(no);
        s.Host.Step(1);
        s.Host.Tap(yes);
        s.Host.Step(1);
        s.Key(Key.Escape);
        s.Settle();
        AssertOnlyTheEndOfMatchPanel(s);

        // Its MENU, once it has grown in, leads to the main menu with nothing of the match left on screen.
        s.Host.RunFor(GameOverPanel.ButtonDelay + GameOverPanel.ButtonGrowTime);
        s.Click(s.Refs.GameOverPanel.ButtonHome);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.False(s.Refs.GameOver.GameOverObjects.SceneObject.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
    }

    /// <summary>Frames from the pause click to the frame in which the computer's win ends the match.</summary>
    static int FramesToTheEnd()
    {
        using var s = AboutToWin();
        Pause(s);
        int frames = 0;
        while (!Over(s))
        {
            s.Host.Step(1);
            Assert.True(++frames < 600, "the computer never won");
        }
        return frames;
    }

    public enum Answer { Yes, No, Escape }

    [Theory]
    [InlineData(Answer.Yes, -1)]
    [InlineData(Answer.Yes, 0)]
    [InlineData(Answer.Yes, 1)]
    [InlineData(Answer.No, -1)]
    [InlineData(Answer.No, 0)]
    [InlineData(Answer.No, 1)]
    [InlineData(Answer.Escape, -1)]
    [InlineData(Answer.Escape, 0)]
    [InlineData(Answer.Escape, 1)]
    public void An_answer_to_the_quit_question_on_the_frames_around_the_end_leaves_one_screen(Answer answer, int offset)
    {
        int end = FramesToTheEnd();
        using var s = AboutToWin();
        Pause(s);
        s.Host.Step(end + offset - 1);
        var button = answer == Answer.Yes ? s.Refs.DialogLeftButton : s.Refs.DialogRightButton;
        if (answer == Answer.Escape) s.Host.PressKey(Key.Escape);
        else s.Host.Tap(ShellScene.Centre(button));
        s.Host.Step(1);
        s.Host.RunFor(5);

        if (answer == Answer.Yes && !Over(s))
        {
            // Left before the win: the main menu, the match stopped, its save kept to continue.
            Assert.True(ShellScene.Shown(s.Refs.MainPanel));
            Assert.False(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
            Assert.False(s.Refs.GamePanel.ActiveSelf);
            Assert.False(s.Refs.QuestionPanel.ActiveSelf);
            Assert.False(s.Game.IsRoutineRunning(GameController.TurnRoutine));
            Assert.Equal(1, s.Settings.GetInt(GameController.LocalKey, 0));
        }
        else
        {
            Assert.True(Over(s));
            AssertOnlyTheEndOfMatchPanel(s);
        }
        Assert.True(offset >= 0 || answer != Answer.Yes || !Over(s), "a YES before the end stops the match");
    }

    [Theory]
    [InlineData(-3)] // the question still waits off screen to slide in when the match ends
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void Esc_for_pause_on_the_frames_around_the_end_never_brings_the_question_over_the_winner(int offset)
    {
        int end;
        using (var dry = AboutToWin())
        {
            end = 0;
            while (!Over(dry))
            {
                dry.Host.Step(1);
                Assert.True(++end < 600, "the computer never won");
            }
        }
        using var s = AboutToWin();
        s.Host.Step(end + offset - 1);
        s.Host.PressKey(Key.Escape);
        double until = s.Host.Time + 1;
        while (s.Host.Time < until)
        {
            s.Host.Step(1);
            var x = s.Refs.QuestionPanel.GetComponent<RectTransform>().AnchoredPosition.X;
            if (Over(s)) Assert.True(!s.Refs.QuestionPanel.ActiveSelf || x <= PanelController.OffLeft || x >= PanelController.OffRight, "the question came over the winner");
        }
        Assert.True(Over(s));
        AssertOnlyTheEndOfMatchPanel(s);
    }

    [Fact]
    public void A_match_whose_end_waits_for_a_video_ends_beneath_the_new_hat_draw()
    {
        using var s = AboutToWin();
        s.Game.ShowRewardAd();
        Assert.True(s.Ads.IsShowingVideo);
        s.Host.RunFor(5);
        Assert.False(Over(s)); // the computer has moved; its turn waits for the video
        Assert.True(s.Refs.Seats[0].HasWon());

        Assert.True(s.Host.RunUntil(() => Over(s), s.Ads.VideoLength), "the match never ended");
        Assert.False(s.Ads.IsShowingVideo);
        s.Settle();
        Assert.True(s.Refs.HatPanel.IsOpen); // the reward stays on top, the end-of-match panel beneath
        Assert.True(ShellScene.Shown(s.Refs.GameOverPanel.SceneObject));
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Game.GameText.SceneObject.ActiveSelf);

        s.Host.RunFor(HatController.RowDelay + HatController.RowTime + HatPanel.AcceptGrowTime);
        s.Click(s.Refs.HatAcceptButton);
        s.Settle();
        Assert.False(s.Refs.HatPanel.SceneObject.ActiveSelf);
        AssertOnlyTheEndOfMatchPanel(s);
    }

    [Fact]
    public void A_double_click_on_PLAY_AGAIN_starts_one_match()
    {
        using var s = AboutToWin();
        s.Refs.SeatRows[0].SetIndex(PlayerPanelController.Computer);
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        Assert.True(s.Host.RunUntil(() => Over(s), 10), "the computer never won");
        s.Host.RunFor(GameOverPanel.ButtonDelay + GameOverPanel.ButtonGrowTime);
        var play = s.Refs.GameOverPanel.ButtonPlay;
        int starts = s.Events(LocalAnalytics.GameStartEvent).Count;
        s.Click(play);
        s.Click(play);
        s.Settle();
        Assert.Equal(starts + 1, s.Events(LocalAnalytics.GameStartEvent).Count);
        Assert.False(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        Assert.Equal("STARTING GAME", s.Game.GameText.Value);
    }

    /// <summary>A button beneath the game's canvas, covering the whole screen: it counts whatever click reaches it
    /// through the panels above.</summary>
    static Func<int> ProbeBeneath(ShellScene s)
    {
        int clicks = 0;
        var canvas = UIFactory.CreateCanvas(s.Runtime, "Probe Canvas", sortOrder: -1);
        var probe = UIFactory.CreateButton(canvas.Transform, "Probe", "", Vector2.Zero, Vector4.One);
        probe.GetComponent<RectTransform>().Stretch();
        probe.AddListener(() => clicks++);
        return () => clicks;
    }

    [Theory]
    [InlineData("MainPanel")]
    [InlineData("LocalPanel")]
    [InlineData("SettingsPanel")]
    public void A_shown_menu_takes_the_clicks_on_its_backdrop(string name)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var clicks = ProbeBeneath(s);
        var panel = s.Refs.Canvas.Transform.Find(name).SceneObject;
        s.Refs.MainPanel.SetActive(false);
        panel.SetActive(true);
        s.Settle();
        var ui = UISystem.For(s.Runtime);
        var empty = new Vector2(1270, 400); // the right edge: no widget of any menu there
        s.Host.Tap(empty);
        s.Host.Step(1);
        Assert.Equal(0, clicks());
        Assert.Equal(PressOwner.Widget, ui.PressOwner);
        Assert.Same(panel.GetComponent<PanelController>().BGImage, ui.PressTarget);

        // Leaving, it lets them through at once, as it will when gone.
        panel.GetComponent<PanelController>().Minimize();
        s.Host.Tap(empty);
        s.Host.Step(1);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_click_on_the_main_menu_where_PLAY_AGAIN_lies_beneath_starts_nothing()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Refs.MainPanel.SetActive(false);
        s.Refs.GameOverPanel.SetWinner(s.Refs.Seats[0]);
        s.Host.RunFor(GameOverPanel.ButtonDelay + GameOverPanel.ButtonGrowTime);
        // Near the left end of PLAY AGAIN: nothing of the main menu lies there (its watch-video button may show
        // further right).
        var r = s.Refs.GameOverPanel.ButtonPlay.GetScreenRect();
        var play = new Vector2(r.X + r.Width / 8, r.Y + r.Height / 2);
        s.Refs.MainPanel.SetActive(true);
        s.Settle();
        Assert.Same(s.Refs.MainPanel.GetComponent<PanelController>().BGImage, UISystem.For(s.Runtime).Raycast(play));
        s.Host.Tap(play);
        s.Host.Step(1);
        s.Settle();
        Assert.Empty(s.Events(LocalAnalytics.GameStartEvent));
        Assert.True(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
    }
}
