/*
 * Checks the analytics that bracket a launch: one open event, one close event, and the watched
 * videos and played time that the close event carries. The nested Launch runs the program's own
 * scenes, so a test can travel between the main and classic scenes while the runtime, and with it
 * the launch, stays the same. Other tests start from a match fixture or a shell scene instead.
 * Events are read back from the local analytics service, the close event after the host has quit,
 * and its time is compared with the runtime's unscaled clock.
 */
using System.Globalization;
using Ludo.Classic;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>One "Game Open" and one "Game Close" per launch, with the videos watched and the real seconds played in
/// the whole launch: across visits to the classic variant, when the game is quit from there, and with fast-forward.</summary>
public class LaunchAnalyticsTests
{
    /// <summary>The program's real scenes on a headless host, as the game starts them.</summary>
    sealed class Launch : IDisposable
    {
        /// <summary>
        /// The argument is a scene index, which means something only after AddScenes has registered
        /// the scenes, hence the order. One frame runs before a test looks at the loaded scene.
        /// </summary>
        public Launch(int firstScene)
        {
            Test = new TestHost();
            Program.AddScenes(Runtime);
            Runtime.Scenes.LoadNow(firstScene);
            Host.Step(1);
        }

        public TestHost Test { get; }
        public HeadlessHost Host => Test.Host;
        public Runtime Runtime => Test.Runtime;

        public int Count(string name) => Events(name).Count;

        public List<AnalyticsEvent> Events(string name) =>
            ((LocalAnalytics)Runtime.Services.Analytics).Recent.Where(e => e.Name == name).ToList();

        /// <summary>Main menu → CLASSIC → the classic setup screen.</summary>
        public void ToClassic()
        {
            // Instance is read afresh on each trip because the controller goes with the main
            // scene: it is null on the classic screen, and a reference kept from before the trip
            // is not the controller of the next visit.
            GameController.Instance.ClassicButton();
            Host.Step(2);
            Assert.Equal(Program.ClassicSetupSceneIndex, Runtime.Scenes.Current);
            Assert.Null(GameController.Instance);
        }

        /// <summary>Esc on the classic setup screen → the main menu.</summary>
        public void BackToMain()
        {
            Host.PressKey(Key.Escape);
            Host.Step(2);
            Assert.Equal(Program.MainSceneIndex, Runtime.Scenes.Current);
            Assert.NotNull(GameController.Instance);
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// The event carries the time as text. Parsing with the invariant culture reads "7.5" the same
    /// on a machine whose decimal sign is a comma.
    /// </summary>
    static double TimePlayed(AnalyticsEvent close) =>
        double.Parse(Assert.IsType<string>(close.Parameters["TimePlayed"]), CultureInfo.InvariantCulture);

    [Fact]
    public void Trips_to_the_classic_variant_and_a_quit_from_there_give_one_open_and_one_close_with_the_whole_launch()
    {
        using var l = new Launch(Program.MainSceneIndex);
        var gc = GameController.Instance;
        gc._QuestionPanelController.Close();
        Runtime rt = l.Runtime;
        rt.Services.Advertising.Initialize();
        l.Host.RunFor(0.5);
        gc.ShowRewardAd();
        var ads = (LocalAdvertising)rt.Services.Advertising;
        l.Host.RunFor(ads.VideoLength + 0.5); // watched to the end
        Assert.Equal(1, gc._NumAdsShown);

        l.ToClassic();
        l.Host.RunFor(2);
        l.BackToMain();
        Assert.Equal(1, GameController.Instance._NumAdsShown); // the launch's count, not the visit's
        l.Host.RunFor(2);
        l.ToClassic();
        l.Host.RunFor(3);
        l.Host.Quit(); // closing the window on the classic setup screen

        Assert.Equal(1, l.Count(GameController.GameOpenEvent));
        var close = Assert.Single(l.Events(GameController.GameCloseEvent));
        Assert.Equal(1, Assert.IsType<int>(close.Parameters["AdsWatched"]));
        Assert.Equal(rt.Clock.UnscaledTime, TimePlayed(close), 6);
        // The 7 is the three later waits, 2 + 2 + 3 seconds. Time counted from the last visit
        // alone would be about 3 seconds and fail here.
        Assert.True(TimePlayed(close) > 7 + ads.VideoLength, TimePlayed(close) + " s");
        // The controller of a later visit adds to the same launch: a second quit says nothing more.
        l.Host.Quit();
        Assert.Single(l.Events(GameController.GameCloseEvent));
    }

    [Fact]
    public void A_launch_that_starts_in_the_classic_variant_opens_once_there_and_closes_once_from_the_main_game()
    {
        using var l = new Launch(Program.ClassicSetupSceneIndex);
        Assert.NotNull(l.Runtime.FindComponent<setup>());
        // The open event must already be there before the main scene has been loaded at all; the
        // same count after BackToMain shows that arriving there adds none.
        Assert.Equal(1, l.Count(GameController.GameOpenEvent));
        l.Host.RunFor(1);
        l.BackToMain();
        l.Host.RunFor(1);
        Assert.Equal(1, l.Count(GameController.GameOpenEvent));
        l.Host.Quit();
        var close = Assert.Single(l.Events(GameController.GameCloseEvent));
        Assert.Equal(0, close.Parameters["AdsWatched"]);
        Assert.Equal(l.Runtime.Clock.UnscaledTime, TimePlayed(close), 6); // the classic time before counts
    }

    [Fact]
    public void The_time_played_is_real_time_while_fast_forward_runs_the_game_faster()
    {
        using var m = new MatchFixture();
        // Both seats in play are computers, so the match runs on without input.
        m.Save(0, new[] { "AI 5 -1 -1 -1 ", "AI 30 -1 -1 -1 ", "", "" });
        m.Dice(3, 2, 4, 4, 1, 5, 2, 3, 6, 1, 4, 2);
        m.Refs.FastForward.Speed = 8;
        m.Refs.FastForward.Press();
        m.Game.LoadLocalGame();
        m.Host.RunFor(10);
        Assert.Equal(8f, m.Runtime.Clock.TimeScale);
        m.Host.Quit();

        var close = Assert.Single(m.Events, e => e.Name == GameController.GameCloseEvent);
        double real = m.Runtime.Clock.UnscaledTime;
        Assert.Equal(real, TimePlayed(close), 6);
        // RunFor counts real seconds, so 10 of them stay near 10 here, while the game clock at
        // speed 8 heads for 80. A TimePlayed taken from the game clock would be over 60 and miss
        // the equality above.
        Assert.InRange(real, 10, 11);
        Assert.True(m.Runtime.Clock.Time > 60, "the game clock ran at speed: " + m.Runtime.Clock.Time);
    }

    [Fact]
    public void Two_runtimes_in_one_process_each_keep_a_launch_of_their_own()
    {
        using var first = new ShellScene();
        // Set before the second runtime exists: a count shared by the process would show up there
        // as 3 instead of 0.
        first.Game._NumAdsShown = 3;
        using var second = new ShellScene();
        Assert.Single(first.Events(GameController.GameOpenEvent));
        Assert.Single(second.Events(GameController.GameOpenEvent));
        Assert.Equal(0, second.Game._NumAdsShown);
        second.Host.Quit();
        Assert.Empty(first.Events(GameController.GameCloseEvent));
        Assert.Equal(0, second.Events(GameController.GameCloseEvent).Single().Parameters["AdsWatched"]);
        first.Host.Quit();
        Assert.Equal(3, first.Events(GameController.GameCloseEvent).Single().Parameters["AdsWatched"]);
    }

    [Fact]
    public void Enabling_the_controller_again_opens_no_second_game()
    {
        using var s = new ShellScene();
        // The open event was logged when the scene started, so switching the controller off and on
        // must leave the count at one.
        s.Game.Enabled = false;
        s.Game.Enabled = true;
        Assert.Single(s.Events(GameController.GameOpenEvent));
    }
}
