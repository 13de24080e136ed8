/*
 * Tests the rewarded video from the button that offers it to the reward or the skip, on whole
 * scenes. ShowRewardAd sets a pause counter, asks the advertising service for a video, and clears
 * the counter when the service reports back; a turn that ends meanwhile is held until then or
 * until the pause runs out. Most of the tests use the local service with its overlay, while
 * ScriptedAds replaces it where the answer must come at once or never. Relaunch prepares stored
 * consent and hats by running and quitting a first scene on the same folder. Event and log checks
 * confirm that each video is offered and completed once.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The rewarded video on the real scene: the watch-video buttons, the request, the end of the video, the
/// overlay that takes every press, the hold of a turn's end, and the consent that comes before any of it.</summary>
public class RewardedVideoTests
{
    /// <summary>An advertising service that answers a request for a video at once, or never.</summary>
    sealed class ScriptedAds : IAdvertising
    {
        /// <summary>
        /// True or false is reported back inside the request itself; null means the callback is
        /// kept in Pending and not called.
        /// </summary>
        readonly bool? _answer;
        readonly GameController _gc;
        public ScriptedAds(GameController gc, bool? answer) { _gc = gc; _answer = answer; }
        /// <summary>
        /// The pause counter as it stood at each request, which lets a test prove that the pause
        /// was set before the video was asked for.
        /// </summary>
        public readonly List<float> PauseWhenAsked = new();
        public Action<bool> Pending;
        /// <summary>
        /// Consent on record and IsInitialized true from the start mean that no consent step holds
        /// a request up.
        /// </summary>
        public bool HasConsentRecord() => true;
        public bool ReadConsent() => false;
        public void RecordConsent(bool granted) { }
        public void Initialize() => IsInitialized = true;
        public bool IsInitialized { get; private set; } = true;
        /// <summary>
        /// Once an unanswered request is held, no further video is available, because nothing here
        /// clears Pending.
        /// </summary>
        public bool IsRewardedVideoAvailable() => Pending == null;
        public void ShowRewardedVideo(Action<bool> onFinished)
        {
            PauseWhenAsked.Add(_gc._AdCounter);
            if (_answer.HasValue) onFinished(_answer.Value);
            else Pending = onFinished;
        }
    }

    /// <summary>
    /// The form shared by the offer and the completion event: a standard, rewarded ad event that
    /// names no network or placement and carries no parameters.
    /// </summary>
    static void AssertAdEvent(AnalyticsEvent e)
    {
        Assert.True(e.Standard);
        Assert.True(e.IsAdEvent);
        Assert.True(e.Rewarded);
        Assert.Null(e.Network);
        Assert.Null(e.PlacementId);
        Assert.Empty(e.Parameters);
    }

    static string LogText(string dir)
    {
        // Written out first, so that lines still in memory are in the file when it is read.
        Log.Flush();
        // The wide sharing lets the file be opened while the log still holds it for writing.
        using var fs = new FileStream(Path.Combine(dir, Log.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>A second start on the folder of a first one that answered the consent question (or not) and owned
    /// <paramref name="owned"/> hats.</summary>
    static ShellScene Relaunch(TempDataDir dir, bool answered, int[] owned)
    {
        // The first scene must have quit and been disposed before the second opens the same
        // folder, hence the block. The caller owns the scene that is returned and disposes it.
        using (var first = new ShellScene(dir))
        {
            foreach (int k in owned) first.Settings.SetInt("Hat" + k, 1);
            // Saved explicitly, since the second scene knows the hats only from what is stored in
            // the folder.
            first.Settings.Save();
            if (answered) first.AnswerConsent();
            first.Host.Quit();
        }
        var s = new ShellScene(dir);
        s.Settle();
        return s;
    }

    /// <summary>
    /// The second argument of Range is a count, not an end: with a HatCount of 12, Range(2, 11)
    /// gives 2 to 12. Hat 1 is not in the list.
    /// </summary>
    static readonly int[] AllHats = Enumerable.Range(2, GameArt.HatCount - 1).ToArray();

    // Consent answered, hats left to win, a video showing: whether both watch-video buttons show.
    [Theory]
    [InlineData(false, 11, false, false)] // advertising waits for the consent answer
    [InlineData(true, 11, false, true)]
    [InlineData(true, 11, true, false)]   // one video at a time
    [InlineData(true, 1, false, true)]
    [InlineData(true, 0, false, false)]   // every hat owned: a video would win nothing
    public void Both_watch_video_buttons_show_only_while_a_video_can_be_shown_and_a_hat_can_still_be_won(
        bool answered, int hatsLeft, bool videoShowing, bool shown)
    {
        using var dir = new TempDataDir();
        // Skips the hats still to be won and owns the rest: with 1 left only hat 2 is missing,
        // with 0 left all of the list is owned.
        using var s = Relaunch(dir, answered, AllHats.Skip(hatsLeft).ToArray());
        if (videoShowing) s.Ads.ShowRewardedVideo(_ => { });
        // Gives the game frames in which to bring both buttons up to date with the advertising
        // state.
        s.Host.Step(2);
        Assert.Same(s.Refs.MenuWatchAdButton.SceneObject, s.Game.WatchAdButton);
        Assert.Equal(shown, s.Refs.MenuWatchAdButton.SceneObject.ActiveSelf);
        Assert.Equal(shown, s.Refs.GameOverWatchAdButton.SceneObject.ActiveSelf);
        Assert.NotNull(s.Refs.MenuWatchAdButton.GetComponent<ButtonSound>());
        Assert.NotNull(s.Refs.GameOverWatchAdButton.GetComponent<ButtonSound>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_is_set_before_the_video_is_asked_for_and_ends_with_it(bool completed)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var ads = new ScriptedAds(s.Game, completed);
        // Swapped in after the consent answer, so that answer still went to the service the scene
        // started with.
        s.Runtime.Services.Advertising = ads;
        s.Game.ShowRewardAd();

        // One entry with the full pause proves two things: the counter was set before the request,
        // and there was only one request.
        Assert.Equal(new[] { GameController.AdPause }, ads.PauseWhenAsked);
        // The callback ran inside the request, so the order was set the pause, ask, clear. Setting
        // the pause after asking would leave it standing here with no video to end it.
        Assert.Equal(0f, s.Game._AdCounter);
        var events = ((LocalAnalytics)s.Runtime.Services.Analytics).Recent.Where(e => e.IsAdEvent).ToList();
        Assert.Equal(new[] { "ad_offer", "ad_complete" }, events.Select(e => e.Name));
        Assert.All(events, AssertAdEvent);
        Assert.Contains(completed ? "Completed True" : "Completed False", LogText(s.Dir.Path));
        // An end without completion is still logged and sent as an event, but opens no hat panel
        // and does not count as a watched video.
        Assert.Equal(completed, s.Refs.HatPanel.SceneObject.ActiveSelf);
        Assert.Equal(completed ? 1 : 0, s.Game._NumAdsShown);
        // Quitting sends the close event, which carries the number of videos watched.
        s.Host.Quit();
        Assert.Equal(completed ? 1 : 0, s.Events(GameController.GameCloseEvent).Single().Parameters["AdsWatched"]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_video_from_the_menu_or_the_end_of_a_match_rewards_only_when_watched_to_the_end(bool fromGameOver, bool skip)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        Button button = s.Refs.MenuWatchAdButton;
        if (fromGameOver)
        {
            s.Refs.MainPanel.SetActive(false);
            // Brings up the end-of-match panel without playing a match, as the second place a
            // video can be started from.
            s.Refs.GameOverPanel.SetWinner(s.Refs.Seats[1]);
            button = s.Refs.GameOverWatchAdButton;
        }
        s.Settle();
        s.Click(button);
        Assert.True(s.Ads.IsShowingVideo);
        // The pause starts at 30 and the frames spent on the click may already have taken a little
        // off it.
        Assert.InRange(s.Game._AdCounter, 29.9f, 30f);
        Assert.Single(s.Events("ad_offer"));
        Assert.Empty(s.Events("ad_complete"));

        if (skip)
        {
            s.Host.RunFor(3);
            // The overlay is not made of scene buttons, so the tap goes to the centre of the close
            // button as its layout places it in a 1280x720 window.
            s.Host.Tap(AdOverlayLayout.CloseButton(1280, 720).Center);
            s.Host.Step(1);
            Assert.False(s.Ads.IsShowingVideo);
            Assert.True(s.Game.GameText.SceneObject.ActiveSelf);
            Assert.Equal("YOU SKIPPED. NO REWARD", s.Game.GameText.Value);
            Assert.Contains("Completed False", LogText(s.Dir.Path));
        }
        else
        {
            // The local video lasts 10 s, so 11 s leaves room for it to end by itself.
            s.Host.RunUntil(() => !s.Ads.IsShowingVideo, 11);
            Assert.Contains("Completed True", LogText(s.Dir.Path));
            Assert.True(s.Refs.HatPanel.SceneObject.ActiveSelf);
            Assert.Equal("CHOOSING", s.Refs.HatPanel.HeaderText.Value);
            // The panel covers what it was opened from: a click where that panel's button is does nothing.
            s.Settle();
            s.Click(fromGameOver ? s.Refs.GameOverPanel.ButtonPlay : s.Refs.LocalGameButton);
            if (!fromGameOver) s.Click(s.Refs.SocialButton); // beside the panel's card, on its backdrop
            s.Settle();
            Assert.False(s.Refs.LocalPanel.ActiveSelf);
            Assert.False(s.Refs.GamePanel.ActiveSelf);
            Assert.Empty(((RecordingBrowser)s.Runtime.Services.Browser).Opened);
            Assert.True(s.Refs.HatPanel.IsOpen);
        }
        s.Settle();
        Assert.Equal(!skip, s.Refs.HatPanel.SceneObject.ActiveSelf);
        Assert.Equal(skip ? 0 : 1, s.Game._NumAdsShown);
        Assert.Equal(0f, s.Game._AdCounter);
        // A skipped video sends the completion event too; what tells the two apart is the reward,
        // not the event.
        AssertAdEvent(Assert.Single(s.Events("ad_complete")));
        Assert.Single(s.Events("ad_offer"));
    }

    [Fact]
    public void While_the_video_shows_no_menu_button_or_key_reacts()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.MenuWatchAdButton);
        Assert.True(s.Ads.IsShowingVideo);
        var browser = (RecordingBrowser)s.Runtime.Services.Browser;
        // Includes the watch-video button itself: the single offer checked below shows that it did
        // not ask for a second video.
        foreach (var b in new[] { s.Refs.LocalGameButton, s.Refs.ClassicButton, s.Refs.SocialButton, s.Refs.ARButton, s.Refs.MenuWatchAdButton })
            s.Click(b);
        foreach (var k in new[] { Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.D1 }) s.Key(k);
        s.Settle();
        Assert.True(s.Ads.IsShowingVideo);
        Assert.Same(s.Game, GameController.Instance); // still the main scene
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.Empty(browser.Opened);
        Assert.Single(s.Events("ad_offer"));

        // Closed, the menu answers again.
        s.Host.Tap(AdOverlayLayout.CloseButton(1280, 720).Center);
        s.Settle();
        s.Click(s.Refs.SocialButton);
        Assert.Single(browser.Opened);
    }

    [Fact]
    public void While_the_video_shows_a_tap_on_the_die_or_a_key_does_not_roll_or_pause()
    {
        using var m = new MatchFixture();
        m.Rows(new[] { MatchFixture.Human, MatchFixture.Computer, MatchFixture.Off, MatchFixture.Off });
        m.Play(0);
        m.UntilRollInvited();
        var ads = (LocalAdvertising)m.Runtime.Services.Advertising;
        // Started directly, as this match has no consent dialog to answer.
        ads.Initialize();
        m.Game.ShowRewardAd();
        Assert.True(ads.IsShowingVideo);

        // The same point is tapped again once the video is closed. It is taken as a roll then,
        // which shows that the earlier tap did hit the die and was held back by the overlay.
        var die = m.Host.ScreenPointOf(m.Refs.Dice);
        m.Host.Tap(die);
        m.Host.Step(3);
        foreach (var k in new[] { Key.Space, Key.Enter, Key.Escape })
        {
            m.Host.PressKey(k);
            m.Host.Step(3);
        }
        // The invitation still stands, so neither the tap nor Space or Enter rolled; the panels
        // below show that Esc did not pause.
        Assert.True(m.Game.IsRollInvited);
        Assert.False(m.Refs.QuestionPanel.ActiveSelf);
        Assert.True(m.Refs.GamePanel.ActiveSelf);

        m.Host.Tap(AdOverlayLayout.CloseButton(1280, 720).Center);
        m.Host.Step(1);
        Assert.False(ads.IsShowingVideo);
        Assert.True(m.Game.IsRollInvited);
        m.Dice(3);
        m.Host.Tap(die);
        m.RunUntil(() => !m.Game.IsRollInvited, 1, "the die tap to be taken");
    }

    // How the video ends (null: it never reports back), the game's time scale, and when the turn passes on, in
    // seconds of real time after the video was asked for.
    [Theory]
    [InlineData(true, 2f, 10.0)]   // the local video's full length
    [InlineData(null, 2f, 30.0)]   // no end: the pause runs out
    [InlineData(null, 0.5f, 30.0)]
    public void A_turn_that_ends_during_a_video_passes_on_only_after_the_video_or_30_seconds_of_real_time(
        bool? videoEnds, float timeScale, double passesAt)
    {
        // The same match without a video passes the first turn on well before.
        double unheld = FirstTurnPasses(false, null, timeScale);
        // Guards the test itself: if the turn took about as long without a video, the hold would
        // prove nothing. For the 10 s row it must pass in under 9 s.
        Assert.True(unheld < passesAt - 1, $"the first turn took {unheld} s on its own");
        double held = FirstTurnPasses(true, videoEnds, timeScale);
        // Not before the expected time and at most 0.1 s after it, so a hold that is too short
        // fails as well as one that is too long.
        Assert.InRange(held, passesAt, passesAt + 0.1);
    }

    /// <summary>Seconds of real time from the start of a computer-only match (and the request of a video, when
    /// <paramref name="video"/>) until seat 1 passes the turn on.</summary>
    static double FirstTurnPasses(bool video, bool? videoEnds, float timeScale)
    {
        using var m = new MatchFixture();
        // Runs through 1, 2, 3, 4, 5 and starts over: i = 4 gives 5, i = 5 gives 1.
        for (int i = 0; i < 60; i++) m.Dice(1 + i % 5); // never a six of its own
        // Only a run with a video and no ending needs the service that never reports back. The
        // comparison run also passes null but asks for no video, so it keeps the local service.
        if (video && videoEnds == null) m.Runtime.Services.Advertising = new ScriptedAds(m.Game, null);
        else ((LocalAdvertising)m.Runtime.Services.Advertising).Initialize();
        // Changes the speed of game time only. The result is measured on the unscaled clock, so
        // the rows at 2 and 0.5 must both come to 30 s.
        m.Runtime.Clock.TimeScale = timeScale;
        m.Rows(new[] { MatchFixture.Computer, MatchFixture.Computer, MatchFixture.Off, MatchFixture.Off });
        m.Play(0);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        double t0 = m.Runtime.Clock.UnscaledTime;
        if (video) m.Game.ShowRewardAd();
        // The limit lies beyond the 30 s pause, so a turn that is never released ends the loop
        // instead of hanging the test.
        while (m.Runtime.Clock.UnscaledTime - t0 < 40)
        {
            m.Host.Step(1);
            if (m.Game._CurrentPlayer != m.Seat(1))
            {
                // The turn must go to the next seat; a change to any other player is not a valid
                // end of the measurement.
                Assert.Same(m.Seat(2), m.Game._CurrentPlayer);
                return m.Runtime.Clock.UnscaledTime - t0;
            }
        }
        // Infinity fails both the comparison and the range check of the caller, so a turn that
        // never passes cannot look like a result.
        return double.PositiveInfinity;
    }

    [Theory]
    [InlineData(null)]  // never answered
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_stored_consent_other_than_1_or_2_counts_as_not_answered_and_the_question_comes_again(int? stored)
    {
        using var dir = new TempDataDir();
        using (var first = new ShellScene(dir))
        {
            // Null writes no key at all, which is the case of a player who never answered; the
            // other rows store a number that is not an answer.
            if (stored.HasValue) first.Settings.SetInt(LocalAdvertising.ConsentKey, stored.Value);
            first.Settings.Save();
            first.Host.Quit();
        }
        using var s = new ShellScene(dir);
        // Checked before Settle: the stored number alone must not start advertising.
        Assert.False(s.Ads.IsInitialized);
        s.Settle();
        Assert.True(s.DialogShown);
        Assert.Equal(QuestionPanelController.QuestionType.GDPR, s.Question._QuestionType);
        Assert.False(s.Refs.MenuWatchAdButton.SceneObject.ActiveSelf);
        s.AnswerConsent(accept: true);
        Assert.True(s.Ads.IsInitialized);
        // The answer overwrites the unusable number, so the next start finds a valid record.
        Assert.Equal(LocalAdvertising.ConsentAccepted, s.Settings.GetInt(LocalAdvertising.ConsentKey));
        Assert.True(s.Refs.MenuWatchAdButton.SceneObject.ActiveSelf);
    }
}
