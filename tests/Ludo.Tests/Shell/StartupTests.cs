/*
 * Checks what surrounds a match: the state right after launch, the consent question and the
 * advertising that waits for it, the events sent at open and close, the gesture subscriptions and
 * the controller's per-frame counters. Tests about a second start run two ShellScenes one after
 * the other on one TempDataDir, and the first must quit and be disposed before the second is
 * built. The counter tests write the controller's fields directly and then step frames, which
 * spares them long waits.
 */
using System.Globalization;
using System.Reflection;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

public class StartupTests
{
    [Fact]
    public void Start_up_sets_the_controller_keeps_the_screen_awake_at_60_fps_rolls_from_the_cryptographic_source_and_says_Game_Open()
    {
        using var s = new ShellScene();
        Assert.Same(s.Game, GameController.Instance);
        Assert.Equal(ScreenInfo.NeverSleep, s.Runtime.Screen.SleepTimeout);
        Assert.Equal(60, s.Runtime.Screen.TargetFrameRate);
        // The dice must draw from the very object the runtime offers as its random source, not
        // from another of the same type.
        Assert.Same(s.Runtime.Services.RandomBytes, s.Game._Provider);
        var open = Assert.Single(s.Events(GameController.GameOpenEvent));
        Assert.False(open.Standard);
        Assert.Empty(open.Parameters);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel)); // the main menu is the panel the game opens on
    }

    /// <summary>
    /// Both answers start advertising at once and are stored, so a refusal also counts as answered.
    /// Only the stored value differs.
    /// </summary>
    [Theory]
    [InlineData(true, LocalAdvertising.ConsentAccepted)]
    [InlineData(false, LocalAdvertising.ConsentDeclined)]
    public void The_consent_question_comes_at_the_first_start_only_and_advertising_waits_for_the_answer(bool accept, int stored)
    {
        using var dir = new TempDataDir();
        using (var first = new ShellScene(dir))
        {
            first.Settle();
            Assert.True(first.DialogShown);
            first.AssertQuestion("GDPR", "WOULD YOU LIKE DATA TO BE COLLECTED TO CREATE PERSONALIZED ADS?", "YES", "NO");
            Assert.False(first.Ads.IsInitialized);
            first.Click(accept ? first.Refs.DialogLeftButton : first.Refs.DialogRightButton);
            Assert.True(first.Ads.IsInitialized);
            Assert.Equal(stored, first.Settings.GetInt(LocalAdvertising.ConsentKey));
            first.Settle();
            Assert.False(first.Refs.QuestionPanel.ActiveSelf);
            first.Host.Quit();
        }
        using var second = new ShellScene(dir);
        Assert.True(second.Ads.IsInitialized); // at start, before any frame asked for it
        second.Settle();
        Assert.False(second.Refs.QuestionPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(second.Refs.MainPanel));
        Assert.Equal(stored, second.Settings.GetInt(LocalAdvertising.ConsentKey));
    }

    [Fact]
    public void A_consent_question_left_unanswered_is_asked_again_at_the_next_start()
    {
        using var dir = new TempDataDir();
        using (var first = new ShellScene(dir))
        {
            first.Settle();
            // Quitting with the question still open must store no answer, which is why the next
            // launch asks again and keeps advertising off.
            first.Host.Quit();
        }
        using var second = new ShellScene(dir);
        second.Settle();
        Assert.True(second.DialogShown);
        Assert.Equal(QuestionPanelController.QuestionType.GDPR, second.Question._QuestionType);
        Assert.False(second.Ads.IsInitialized);
    }

    [Fact]
    public void Game_Close_at_quit_reports_the_ads_watched_as_an_int_and_the_time_played_as_invariant_text()
    {
        var culture = CultureInfo.CurrentCulture;
        // The culture belongs to the thread and not to the scene, so it is put back even when an
        // assertion fails; otherwise later tests could run with German number formats.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the event
            using var s = new ShellScene();
            s.Game._NumAdsShown = 2;
            s.Host.RunFor(3.5);
            // Read before quitting, because the event must carry exactly this time; a frame run in
            // between would move the clock on.
            double played = s.Runtime.Clock.TimeSinceSceneLoad;
            s.Host.Quit();
            var close = Assert.Single(s.Events(GameController.GameCloseEvent));
            Assert.False(close.Standard);
            // IsType accepts only the exact type, so a count sent as text or as a long fails even
            // if it reads as 2.
            Assert.Equal(2, Assert.IsType<int>(close.Parameters["AdsWatched"]));
            var text = Assert.IsType<string>(close.Parameters["TimePlayed"]);
            Assert.Equal(played.ToString(CultureInfo.InvariantCulture), text);
            Assert.Equal(played, double.Parse(text, CultureInfo.InvariantCulture), 6);
            Assert.True(played > 3.4);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A field-like event keeps its subscribers in a private field of the same name, which
    /// reflection reads here. The result is null while nobody is subscribed. The names are plain
    /// strings, so renaming an event breaks this at run time, not at compile time.
    /// </summary>
    static Delegate Handlers(GestureRecognizer g, string gesture) =>
        (Delegate)typeof(GestureRecognizer).GetField(gesture, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(g);

    /// <summary>
    /// Counts only handlers bound to the given controller, so other subscribers to the same gesture
    /// do not disturb the result.
    /// </summary>
    static int CountOn(GestureRecognizer g, string gesture, GameController gc)
    {
        var d = Handlers(g, gesture);
        if (d == null) return 0;
        int n = 0;
        foreach (var h in d.GetInvocationList()) if (h.Target == gc) n++;
        return n;
    }

    [Fact]
    public void The_gesture_handlers_are_registered_once_while_the_controller_is_enabled_and_change_nothing()
    {
        using var s = new ShellScene();
        var g = s.Runtime.Services.Gestures;
        foreach (var gesture in new[] { "Pinch", "Twist", "SimpleTap" }) Assert.Equal(1, CountOn(g, gesture, s.Game));

        // Switching off and on again must end at one handler each. Two would mean that enabling
        // subscribes without disabling having let go.
        s.Game.Enabled = false;
        Assert.Equal(0, CountOn(g, "Pinch", s.Game));
        s.Game.Enabled = true;
        foreach (var gesture in new[] { "Pinch", "Twist", "SimpleTap" }) Assert.Equal(1, CountOn(g, gesture, s.Game));

        // The handlers themselves, and the AR button, leave the menus and the board as they are.
        s.AnswerConsent();
        var dice = s.Refs.Dice.Transform.Position;
        s.Game.On_Pinch(0.2f);
        s.Game.On_Twist(30f);
        s.Game.On_SimpleTap(new System.Numerics.Vector2(640, 360));
        s.Click(s.Refs.ARButton);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.Equal(dice, s.Refs.Dice.Transform.Position);
    }

    [Theory]
    [InlineData(true, 15.5f, true)]
    [InlineData(true, 15f, false)]   // more than 15 s, not 15 s
    [InlineData(false, 40f, false)]  // only in a local match
    public void The_watchdog_ends_a_wait_on_a_move_after_more_than_15_s_of_a_local_match(bool local, float waited, bool fires)
    {
        using var s = new ShellScene();
        s.Game._IsLocal = local;
        s.Game._WaitingForPieceMove = true;
        // Presetting the counter stands for the wait itself, so one frame is enough to see whether
        // the limit has been passed.
        s.Game._LoopCounter = waited;
        s.Host.Step(1);
        Assert.Equal(!fires, s.Game._WaitingForPieceMove);
        // Firing clears the counter together with the flag. Otherwise the counter keeps the value
        // it was given, 15 or 40.
        Assert.Equal(fires ? 0f : waited, s.Game._LoopCounter);
    }

    [Fact]
    public void The_watch_video_button_shows_exactly_while_a_video_can_be_shown()
    {
        using var s = new ShellScene();
        var button = s.Refs.MenuWatchAdButton.SceneObject;
        Assert.Same(button, s.Game.WatchAdButton);
        // Switched on by hand, so that finding it hidden a frame later proves the controller
        // turned it off.
        button.SetActive(true);
        s.Host.Step(1);
        Assert.False(button.ActiveSelf); // consent not answered: advertising has not started
        // AnswerConsent declines by default, and that is enough for a video to become available.
        s.AnswerConsent();
        Assert.True(button.ActiveSelf);
        s.Ads.ShowRewardedVideo(_ => { });
        s.Host.Step(1);
        Assert.False(button.ActiveSelf); // one video at a time
        s.Ads.CloseVideo();
        s.Host.Step(1);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void The_advertising_pause_counts_down_in_real_time_even_while_the_game_is_paused()
    {
        using var s = new ShellScene();
        s.Game._AdCounter = 30f;
        s.Runtime.Clock.TimeScale = 0f;
        s.Host.RunFor(1.0);
        // One second of real time takes 30 to 29 although the time scale is 0; a countdown in game
        // time would still be at 30.
        Assert.Equal(29f, s.Game._AdCounter, 2);
        s.Runtime.Clock.TimeScale = 1f;
        s.Game._AdCounter = 0f;
        s.Host.RunFor(0.5);
        // The count stops at zero: half a second more must not take it to -0.5.
        Assert.Equal(0f, s.Game._AdCounter);
    }
}
