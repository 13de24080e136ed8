/*
 * Tests the services around the game: random sources, advertising, analytics, browsers, gestures
 * and the set that holds them. Most tests build one service directly; videos and gestures get
 * their time from the test, so ten seconds pass in an instant. Two tests go through TestHost
 * instead, to show that the frame loop drives the same code. Tests that store or log something
 * make their own TempDataDir and often read the result back from it. The system browser tests
 * start real processes and therefore wait in real time.
 */
using System.Numerics;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

public class ServicesTests
{
    // ---- random sources ----

    [Fact]
    public void Scripted_bytes_come_in_order_and_running_out_says_so()
    {
        var bytes = new ScriptedRandomBytes(5, 0, 255);
        Assert.Equal(5, bytes.NextByte());
        Assert.Equal(0, bytes.NextByte());
        Assert.Equal(255, bytes.NextByte());
        var e = Assert.Throws<InvalidOperationException>(() => bytes.NextByte());
        Assert.Contains("ran out", e.Message);
        // Running out is not final: bytes queued later are served as usual.
        bytes.Enqueue(9);
        Assert.Equal(9, bytes.NextByte());
    }

    [Fact]
    public void Crypto_bytes_reach_every_value()
    {
        var source = new CryptoRandomBytes();
        var seen = new bool[256];
        var counts = new int[256];
        for (int i = 0; i < 25_600; i++) { byte b = source.NextByte(); seen[b] = true; counts[b]++; }
        // With 25,600 draws over 256 values, the chance of missing a given value is about e to the
        // power of -100, so a sound source does not fail here by bad luck.
        Assert.All(seen, s => Assert.True(s));
        // 100 expected per value; a broken source (stuck block, repeated bytes) lands far outside this.
        Assert.InRange(counts.Max(), 100, 170);
    }

    [Fact]
    public void Seeded_uniform_repeats_for_its_seed_and_stays_in_range()
    {
        var a = new SeededUniformRandom(42);
        var b = new SeededUniformRandom(42);
        var other = new SeededUniformRandom(43);
        // Gathered over the whole run, because two seeds may well agree on a single draw.
        bool differs = false;
        var faces = new bool[6];
        for (int i = 0; i < 2000; i++)
        {
            // Each draw from a is matched by the same kind of draw from b in the same order;
            // leaving one out would shift the two sequences against each other.
            float v = a.Value();
            Assert.Equal(v, b.Value());
            differs |= v != other.Value();
            Assert.InRange(v, 0f, 1f);

            int face = a.Range(0, 6);
            Assert.Equal(face, b.Range(0, 6));
            Assert.InRange(face, 0, 5);
            // All six faces must turn up, which together with the range check shows that the upper
            // bound of an integer range is exclusive.
            faces[face] = true;

            float f = a.Range(-2.5f, 3f);
            Assert.Equal(f, b.Range(-2.5f, 3f));
            Assert.InRange(f, -2.5f, 3f);
        }
        Assert.True(differs);
        Assert.All(faces, f => Assert.True(f));
        // An empty or reversed integer range does not throw but returns its first argument.
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(4, a.Range(4, 1));
    }

    [Fact]
    public void Scripted_uniform_plays_back_maps_values_onto_ranges_and_checks_its_script()
    {
        // Fractions and integers are two separate scripts: Value and the float Range use up the
        // first, the integer Range the second.
        var u = new ScriptedUniformRandom(new[] { 0.25f, 0f, 1f, 0.5f }, new[] { 2, 9 });
        Assert.Equal(0.25f, u.Value());
        // The scripted fraction is laid linearly over the range: 0 gives 10, 1 gives 20 and 0.5
        // gives 15, so a float range can reach its upper end.
        Assert.Equal(10f, u.Range(10f, 20f));
        Assert.Equal(20f, u.Range(10f, 20f));
        Assert.Equal(15f, u.Range(10f, 20f));
        Assert.Equal(2, u.Range(0, 4));
        Assert.Throws<InvalidOperationException>(() => u.Range(0, 4)); // 9 is not a possible answer
        Assert.Contains("ran out", Assert.Throws<InvalidOperationException>(() => u.Value()).Message);
        // Reports an empty script and not a wrong answer, so the refused 9 was used up by the call
        // that refused it.
        Assert.Contains("ran out", Assert.Throws<InvalidOperationException>(() => u.Range(0, 3)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => u.EnqueueValue(1.5f));

        u.Fallback = new SeededUniformRandom(1);
        // The fallback answers once the script is empty, where the same call threw before.
        Assert.InRange(u.Range(0, 3), 0, 2);
        u.EnqueueInt(1);
        Assert.Equal(1, u.Range(0, 3));
    }

    // ---- advertising ----

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Consent_is_an_int_under_UserConsent_and_survives_a_restart(bool granted, int stored)
    {
        using var d = new TempDataDir();
        var settings = new SettingsStore(d.Settings);
        var ads = new LocalAdvertising(settings, () => 0);
        // Without a record ReadConsent is false too, so only HasConsentRecord tells a refusal from
        // a question never answered.
        Assert.False(ads.HasConsentRecord());
        Assert.False(ads.ReadConsent());

        ads.RecordConsent(granted);
        Assert.True(ads.HasConsentRecord());
        Assert.Equal(granted, ads.ReadConsent());
        // The default of -1 is neither stored form, so a missing key cannot pass for an answer.
        Assert.Equal(stored, settings.GetInt("UserConsent", -1));

        // Recorded straight to disk: a new run sees it without anyone calling Save.
        var later = new LocalAdvertising(new SettingsStore(d.Settings), () => 0);
        Assert.True(later.HasConsentRecord());
        Assert.Equal(granted, later.ReadConsent());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Consent_stored_as_something_else_is_no_record(int stored)
    {
        using var d = new TempDataDir();
        var settings = new SettingsStore(d.Settings);
        var ads = new LocalAdvertising(settings, () => 0);
        // The text "1" must not be read as the number 1; the key counts only when it holds an int.
        settings.SetString("UserConsent", "1");
        Assert.False(ads.HasConsentRecord());
        Assert.False(ads.ReadConsent());
        settings.SetInt("UserConsent", stored);
        Assert.False(ads.HasConsentRecord());
        Assert.False(ads.ReadConsent());
    }

    [Fact]
    public void Declined_consent_is_a_record_that_reads_as_no()
    {
        using var d = new TempDataDir();
        var settings = new SettingsStore(d.Settings);
        var ads = new LocalAdvertising(settings, () => 0);
        // Written past RecordConsent, so this checks the reading side alone.
        settings.SetInt("UserConsent", 2);
        Assert.True(ads.HasConsentRecord());
        Assert.False(ads.ReadConsent());
        // The same object gives the new answer, so it does not hold on to the one it read before.
        settings.SetInt("UserConsent", 1);
        Assert.True(ads.HasConsentRecord());
        Assert.True(ads.ReadConsent());
    }

    /// <summary>
    /// A time source that moves only when a test changes Now; Read is handed to the service as its
    /// clock.
    /// </summary>
    sealed class FakeClock
    {
        public double Now;
        public double Read() => Now;
    }

    static (LocalAdvertising ads, FakeClock clock, List<bool> results) ReadyAds(TempDataDir d)
    {
        // Starts at 100 and not at 0, so a video's length has to be measured from the moment it
        // was shown.
        var clock = new FakeClock { Now = 100 };
        var ads = new LocalAdvertising(new SettingsStore(d.Settings), clock.Read);
        ads.Initialize();
        return (ads, clock, new List<bool>());
    }

    [Fact]
    public void A_rewarded_video_pays_once_after_ten_seconds_of_the_clock()
    {
        using var d = new TempDataDir();
        var (ads, clock, results) = ReadyAds(d);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.Equal(10f, ads.VideoLength);

        // The list's own Add is the callback, so a second payment would show up as a second entry.
        ads.ShowRewardedVideo(results.Add);
        Assert.True(ads.IsShowingVideo);
        Assert.False(ads.IsRewardedVideoAvailable());
        // 599 frames of 1/60 s make about 9.983 s, just short of the end, with progress at about
        // 0.998.
        for (int frame = 1; frame < 600; frame++)
        {
            clock.Now += 1.0 / 60;
            ads.Update();
        }
        Assert.Empty(results);
        Assert.True(ads.IsShowingVideo);
        Assert.InRange(ads.VideoProgress, 0.99f, 1f);

        // The 600th frame completes the ten seconds.
        clock.Now += 1.0 / 60;
        ads.Update();
        Assert.Equal(new[] { true }, results);
        Assert.False(ads.IsShowingVideo);

        // Once the video has paid, neither more time nor closing it may report again.
        clock.Now += 5;
        ads.Update();
        ads.CloseVideo();
        Assert.Single(results);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Closing_a_video_early_reports_false_once()
    {
        using var d = new TempDataDir();
        var (ads, clock, results) = ReadyAds(d);
        ads.ShowRewardedVideo(results.Add);
        clock.Now += 4;
        ads.Update();
        // 4 of 10 seconds have passed.
        Assert.Equal(0.4f, ads.VideoProgress, 3);

        ads.CloseVideo();
        Assert.Equal(new[] { false }, results);
        Assert.False(ads.IsShowingVideo);
        Assert.Equal(0f, ads.VideoProgress);
        // Long enough for the closed video to have finished, so a payment still pending would show
        // here.
        clock.Now += 20;
        ads.Update();
        ads.CloseVideo();
        Assert.Single(results);
    }

    [Fact]
    public void A_second_request_while_showing_gets_false_at_once_and_the_first_plays_on()
    {
        using var d = new TempDataDir();
        var (ads, clock, results) = ReadyAds(d);
        var second = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        clock.Now += 3;
        ads.ShowRewardedVideo(second.Add);
        // The answer came inside the call itself, with no Update in between.
        Assert.Equal(new[] { false }, second);

        // 3 and 7 seconds make ten since the first request, so the refused one did not restart the
        // count.
        clock.Now += 7;
        ads.Update();
        Assert.Equal(new[] { true }, results);
        Assert.Single(second);
    }

    [Fact]
    public void Videos_before_initialising_report_false_and_a_new_one_can_start_from_the_callback()
    {
        using var d = new TempDataDir();
        var clock = new FakeClock();
        var ads = new LocalAdvertising(new SettingsStore(d.Settings), clock.Read);
        var early = new List<bool>();
        // The callback is still called, with false, so a caller waiting for an answer gets one.
        ads.ShowRewardedVideo(early.Add);
        Assert.Equal(new[] { false }, early);
        Assert.False(ads.IsShowingVideo);

        ads.Initialize();
        var results = new List<bool>();
        // The callback asks for the next video while the first is being reported. That works only
        // if the first is no longer showing by then; otherwise the second request would get false
        // at once.
        ads.ShowRewardedVideo(ok => { results.Add(ok); if (results.Count == 1) ads.ShowRewardedVideo(results.Add); });
        clock.Now = 10;
        ads.Update();
        Assert.Equal(new[] { true }, results);
        Assert.True(ads.IsShowingVideo); // the one started from the callback
        // The second video began at 10 and so ends at 20.
        clock.Now = 20;
        ads.Update();
        Assert.Equal(new[] { true, true }, results);
    }

    [Fact]
    public void The_frame_loop_plays_the_video_on_unscaled_time_even_when_the_game_is_paused()
    {
        using var t = new TestHost();
        var ads = Assert.IsType<LocalAdvertising>(t.Host.Services.Advertising);
        ads.Initialize();
        var results = new List<bool>();
        t.Host.Clock.TimeScale = 0;
        t.Host.Step();
        ads.ShowRewardedVideo(results.Add);
        // 9.9 s and then 0.2 s more lie on either side of the ten seconds, with enough margin that
        // the rounding to frames does not matter.
        t.Host.RunFor(9.9);
        Assert.Empty(results);
        t.Host.RunFor(0.2);
        Assert.Equal(new[] { true }, results);
        // Game time stood still at time scale 0, so the video cannot have been running on it.
        Assert.Equal(0, t.Host.Time);
    }

    // ---- analytics ----

    static List<JsonElement> ReadEvents(string path)
    {
        var list = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path))
        {
            // Parse throws on a broken line, so reading the file also checks that each line is
            // complete JSON.
            using var doc = JsonDocument.Parse(line);
            // Cloned because the elements of a JsonDocument cannot be used after it is disposed,
            // which happens at the end of each pass.
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    [Fact]
    public void Events_are_one_json_line_each_with_time_name_standard_flag_and_params()
    {
        using var d = new TempDataDir();
        var analytics = new LocalAnalytics(d.Analytics);
        Assert.Equal(d.File("analytics.jsonl"), analytics.FilePath);
        // A second of slack on either side keeps rounding of the written time from failing the
        // range check.
        var before = DateTime.UtcNow.AddSeconds(-1);
        analytics.GameStart(new Dictionary<string, object> { ["seats"] = 4 });
        // The values are ones that can go wrong in a line of JSON: quotes and a line break inside
        // a string, null, a NaN that JSON has no number for, and a long that would change if it
        // went through a double.
        analytics.CustomEvent("hat_bought", new Dictionary<string, object>
        {
            ["hat"] = "crown \"gold\"\nline two",
            ["price"] = 120,
            ["ratio"] = 0.5,
            ["owned"] = true,
            ["none"] = null,
            ["odd"] = double.NaN,
            ["big"] = long.MaxValue,
        });
        analytics.GameOver();

        var events = ReadEvents(analytics.FilePath);
        Assert.Equal(3, events.Count);
        Assert.Equal(new[] { "game_start", "hat_bought", "game_over" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(new[] { true, false, true }, events.Select(e => e.GetProperty("standard").GetBoolean()));
        foreach (var e in events)
        {
            // RoundtripKind keeps the time as UTC; a plain Parse would turn it into local time and
            // the next check would fail.
            var time = DateTime.Parse(e.GetProperty("time").GetString(), null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            Assert.Equal(JsonValueKind.Object, e.GetProperty("params").ValueKind);
        }
        Assert.Equal(4, events[0].GetProperty("params").GetProperty("seats").GetInt32());
        var p = events[1].GetProperty("params");
        Assert.Equal("crown \"gold\"\nline two", p.GetProperty("hat").GetString());
        Assert.Equal(120, p.GetProperty("price").GetInt32());
        Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
        Assert.True(p.GetProperty("owned").GetBoolean());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        // NaN is written as null, so the line stays valid and the other parameters are kept.
        Assert.Equal(JsonValueKind.Null, p.GetProperty("odd").ValueKind);
        Assert.Equal(long.MaxValue, p.GetProperty("big").GetInt64());
        // An event given no parameters still has the params object, only empty, so readers need
        // not test for it.
        Assert.Empty(events[2].GetProperty("params").EnumerateObject());

        var recent = analytics.Recent;
        Assert.Equal(new[] { "game_start", "hat_bought", "game_over" }, recent.Select(e => e.Name));
        Assert.Equal(120, recent[1].Parameters["price"]);
        Assert.True(recent[2].Standard);
    }

    [Fact]
    public void The_events_file_stays_bounded_and_keeps_the_newest_whole_lines()
    {
        using var d = new TempDataDir();
        var analytics = new LocalAnalytics(d.Analytics);
        var padding = new string('p', 1000);
        // 700 events of over 1,000 bytes each are far more than the 256 KB limit, so old lines
        // have to go several times over.
        for (int i = 0; i < 700; i++)
        {
            analytics.CustomEvent("turn", new Dictionary<string, object> { ["n"] = i, ["pad"] = padding });
            // Checked after each event, so the file may not exceed the limit even between two
            // trims.
            Assert.True(new FileInfo(analytics.FilePath).Length <= 256 * 1024);
        }

        var events = ReadEvents(analytics.FilePath); // every line is whole JSON
        var numbers = events.Select(e => e.GetProperty("params").GetProperty("n").GetInt32()).ToList();
        Assert.Equal(699, numbers[^1]);
        Assert.True(numbers[0] > 0);
        // The numbers run on without a gap, so lines are dropped only from the old end.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // The limit has room for over 200 such lines; keeping at least 100 rules out a trim that
        // throws nearly everything away.
        Assert.True(numbers.Count >= 100, $"only {numbers.Count} events kept");
        Assert.Equal(LocalAnalytics.RecentCapacity, analytics.Recent.Count);
        Assert.Equal(699, analytics.Recent[^1].Parameters["n"]);
    }

    [Fact]
    public void Analytics_that_cannot_write_log_it_and_carry_on()
    {
        using var d = new TempDataDir();
        var blocker = d.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        // The parent of this path is an ordinary file, so neither the folder nor the events file
        // can be made.
        var analytics = new LocalAnalytics(Path.Combine(blocker, "analytics.jsonl"));
        analytics.CustomEvent("menu_opened");
        analytics.GameOver();
        analytics.CustomEvent(null);
        // The list in memory is kept although the file failed, and the event with a null name is
        // left out without an exception.
        Assert.Equal(new[] { "menu_opened", "game_over" }, analytics.Recent.Select(e => e.Name));
        Assert.Contains("Analytics: could not write", d.LogText);
    }

    // ---- browser ----

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://x y")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("/etc/passwd")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("http:///path-without-host")]
    public void Browsers_refuse_anything_but_absolute_http_links(string url)
    {
        using var d = new TempDataDir();
        var recording = new RecordingBrowser();
        // A refusal is a false result and a log line, not an exception, for null and empty links
        // as well.
        Assert.False(recording.OpenUrl(url));
        Assert.Empty(recording.Opened);
        // Refused before any process is started, so this opens nothing.
        Assert.False(new SystemBrowser().OpenUrl(url));
        Assert.Contains("Browser: refused", d.LogText);
    }

    [Fact]
    public void A_very_long_link_is_refused()
    {
        using var d = new TempDataDir();
        var recording = new RecordingBrowser();
        // The link is well formed apart from its length, so the length alone must be the reason.
        Assert.False(recording.OpenUrl("https://example.com/" + new string('a', 5000)));
        Assert.Empty(recording.Opened);
    }

    [Theory]
    [InlineData("https://example.com/ludo?ref=menu&x=1")]
    [InlineData("http://localhost:8080/privacy")]
    [InlineData("HTTPS://EXAMPLE.COM")]
    public void The_recording_browser_keeps_the_links_it_accepts(string url)
    {
        using var d = new TempDataDir();
        var recording = new RecordingBrowser();
        Assert.True(recording.OpenUrl(url));
        // The link is kept just as it was given; an upper-case scheme is accepted and not
        // rewritten.
        Assert.Equal(new[] { url }, recording.Opened);
    }

    /// <summary>The state of the browser's last opening once it is no longer pending (at most 10 s of real time).</summary>
    static BrowserOpening Settled(IBrowser browser)
    {
        // The opener is a process of its own, so the outcome arrives later. After ten seconds the
        // loop gives up and returns Pending, which fails the caller's assertion instead of hanging
        // the run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (browser.LastOpening == BrowserOpening.Pending && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        return browser.LastOpening;
    }

    [Theory]
    // The opener is a real program given the address as its one argument: "true" opens nothing and succeeds, "false"
    // fails as xdg-open does on a machine without a browser, and a program that is not there cannot be started.
    [InlineData("true", true, BrowserOpening.Opened)]
    [InlineData("false", true, BrowserOpening.Failed)]
    [InlineData("/nonexistent/xdg-open", false, BrowserOpening.Failed)]
    public void The_system_browser_tells_an_opener_that_failed_from_one_that_opened(string opener, bool started,
        BrowserOpening outcome)
    {
        using var d = new TempDataDir();
        var browser = new SystemBrowser(opener);
        // The result says only whether the opener could be started: "false" starts, so the call
        // returns true, and its failure shows later in LastOpening.
        Assert.Equal(started, browser.OpenUrl("https://example.com/ludo"));
        Assert.Equal(outcome, Settled(browser));
        if (outcome == BrowserOpening.Failed) Assert.Contains("Browser: could not open https://example.com/ludo", d.LogText);
        else Assert.DoesNotContain("could not open", d.LogText);
    }

    [Fact]
    public void Only_the_latest_link_counts_for_what_became_of_it()
    {
        using var d = new TempDataDir();
        // An opener that fails a moment later for one page and opens the other at once.
        string opener = d.File("opener.sh");
        // An address containing "slow" makes the script wait 0.3 s and exit with 3; any other
        // exits with 0 at once.
        File.WriteAllText(opener, "#!/bin/sh\ncase \"$1\" in *slow*) sleep 0.3; exit 3;; esac\nexit 0\n");
        // The file needs the execute permission to be started as a program, and SetUnixFileMode is
        // not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var browser = new SystemBrowser(opener);

        Assert.True(browser.OpenUrl("https://example.com/slow"));
        // Comes while the first opener is still sleeping, so two openings are under way and the
        // older one finishes last.
        Assert.True(browser.OpenUrl("https://example.com/fast"));
        Assert.Equal(BrowserOpening.Opened, Settled(browser));
        Thread.Sleep(600); // the first opener has failed by now
        // The late failure of the first link must not replace the outcome of the second.
        Assert.Equal(BrowserOpening.Opened, browser.LastOpening);

        // The slow link on its own does end as failed, which shows that the check above had a real
        // failure to ignore.
        Assert.True(browser.OpenUrl("https://example.com/slow"));
        Assert.Equal(BrowserOpening.Failed, Settled(browser));
        Assert.Equal(BrowserOpening.Opened, ((IBrowser)new RecordingBrowser()).LastOpening); // a browser that cannot tell
    }

    // ---- gestures ----

    sealed class GestureLog
    {
        public readonly List<float> Pinches = new(), Twists = new();
        public readonly List<Vector2> Taps = new();
        public readonly GestureRecognizer Recognizer = new();
        public readonly InputState Input = new();

        public GestureLog()
        {
            Recognizer.Pinch += Pinches.Add;
            Recognizer.Twist += Twists.Add;
            Recognizer.SimpleTap += Taps.Add;
        }

        /// <summary>
        /// Plays one frame: BeginFrame takes up the queued touches, so it has to come between
        /// queueing and Process. A call without touches is a frame with no finger down.
        /// </summary>
        public void Frame(double time, params Touch[] touches)
        {
            Input.QueueTouches(touches);
            Input.BeginFrame();
            Recognizer.Process(Input, time);
        }

        public void Wheel(double time, float notches)
        {
            Input.QueueWheel(notches);
            Input.QueueTouches(ReadOnlySpan<Touch>.Empty);
            Input.BeginFrame();
            Recognizer.Process(Input, time);
        }
    }

    /// <summary>
    /// y grows downwards, as on the screen, which decides the sign expected in the twist test.
    /// </summary>
    static Touch Finger(int id, float x, float y, TouchPhase phase) =>
        new() { FingerId = id, Position = new Vector2(x, y), Phase = phase };

    [Fact]
    public void Spreading_two_fingers_pinches_out_and_closing_them_pinches_in()
    {
        var g = new GestureLog();
        g.Frame(0.00, Finger(0, 400, 300, TouchPhase.Began), Finger(1, 500, 300, TouchPhase.Began));
        g.Frame(0.02, Finger(0, 375, 300, TouchPhase.Moved), Finger(1, 525, 300, TouchPhase.Moved));
        Assert.Equal(0.5f, Assert.Single(g.Pinches), 4); // 100 px apart became 150 px
        g.Frame(0.04, Finger(0, 390, 300, TouchPhase.Moved), Finger(1, 510, 300, TouchPhase.Moved));
        Assert.Equal(2, g.Pinches.Count);
        // Measured against the frame before, not the start: 150 px became 120 px, and 120 / 150 -
        // 1 is -0.2. Against the first 100 px it would be +0.2.
        Assert.Equal(-0.2f, g.Pinches[1], 4);
        Assert.Empty(g.Twists);
        Assert.Empty(g.Taps);
    }

    [Fact]
    public void Turning_two_fingers_twists_positive_anticlockwise_on_screen()
    {
        var g = new GestureLog();
        // The ids 3 and 7 show that a pair need not be numbered from 0.
        g.Frame(0.00, Finger(3, 400, 300, TouchPhase.Began), Finger(7, 500, 300, TouchPhase.Began));
        // The second finger swings up the screen (y shrinks): anticlockwise as the player sees it.
        g.Frame(0.02, Finger(3, 400, 300, TouchPhase.Stationary), Finger(7, 400 + 100 * MathF.Cos(0.5f), 300 - 100 * MathF.Sin(0.5f), TouchPhase.Moved));
        // Reported in degrees: half a radian is about 28.65.
        Assert.Equal(0.5f * 180f / MathF.PI, Assert.Single(g.Twists), 2);
        g.Frame(0.04, Finger(3, 400, 300, TouchPhase.Stationary), Finger(7, 500, 300, TouchPhase.Moved));
        Assert.Equal(-0.5f * 180f / MathF.PI, g.Twists[1], 2);
        // The fingers stay 100 px apart throughout, so a turn alone must not count as a pinch.
        Assert.Empty(g.Pinches);
    }

    [Fact]
    public void A_new_pair_of_fingers_starts_afresh_instead_of_jumping()
    {
        var g = new GestureLog();
        g.Frame(0.00, Finger(0, 100, 100, TouchPhase.Began), Finger(1, 200, 100, TouchPhase.Began));
        g.Frame(0.02, Finger(0, 100, 100, TouchPhase.Ended), Finger(1, 200, 100, TouchPhase.Ended));
        // The new pair is 500 px apart and at a right angle to the old one. Measured against the
        // old 100 px it would give a pinch of 4 and a quarter turn.
        g.Frame(0.04, Finger(2, 100, 100, TouchPhase.Began), Finger(3, 100, 600, TouchPhase.Began));
        Assert.Empty(g.Pinches);
        Assert.Empty(g.Twists);
    }

    [Fact]
    public void A_quick_tap_gives_one_SimpleTap_where_the_finger_lifted()
    {
        var g = new GestureLog();
        // Down for 0.25 s and moved by less than 5 px, which still counts as a tap.
        g.Frame(1.00, Finger(0, 200, 150, TouchPhase.Began));
        g.Frame(1.10, Finger(0, 203, 151, TouchPhase.Moved));
        g.Frame(1.25, Finger(0, 204, 152, TouchPhase.Ended));
        // Empty frames after the lift would bring out a tap reported twice.
        g.Frame(1.30);
        g.Frame(1.35);
        Assert.Equal(new[] { new Vector2(204, 152) }, g.Taps);
        Assert.Empty(g.Pinches);
    }

    [Theory]
    [InlineData("held too long")]
    [InlineData("dragged")]
    [InlineData("second finger")]
    [InlineData("cancelled")]
    public void Presses_that_are_not_quick_taps_give_no_SimpleTap(string how)
    {
        var g = new GestureLog();
        g.Frame(0.0, Finger(0, 200, 150, TouchPhase.Began));
        // Each case spoils one thing only. The held press never moves, and the other three lift
        // after 0.2 s, which is quick enough for a tap.
        switch (how)
        {
            case "held too long":
                g.Frame(0.2, Finger(0, 200, 150, TouchPhase.Stationary));
                g.Frame(0.45, Finger(0, 200, 150, TouchPhase.Ended));
                break;
            case "dragged":
                g.Frame(0.1, Finger(0, 300, 150, TouchPhase.Moved));
                g.Frame(0.2, Finger(0, 300, 150, TouchPhase.Ended));
                break;
            case "second finger":
                g.Frame(0.1, Finger(0, 200, 150, TouchPhase.Stationary), Finger(1, 400, 150, TouchPhase.Began));
                g.Frame(0.15, Finger(0, 200, 150, TouchPhase.Stationary), Finger(1, 400, 150, TouchPhase.Ended));
                g.Frame(0.2, Finger(0, 200, 150, TouchPhase.Ended));
                break;
            case "cancelled":
                g.Frame(0.1, Finger(0, 200, 150, TouchPhase.Canceled));
                g.Frame(0.2, Finger(0, 200, 150, TouchPhase.Ended));
                break;
        }
        // A further frame without fingers, in case a tap were reported late.
        g.Frame(0.3);
        Assert.Empty(g.Taps);
    }

    [Fact]
    public void The_mouse_wheel_pinches_in_its_direction()
    {
        var g = new GestureLog();
        g.Wheel(0, 1);
        g.Wheel(0.02, -2);
        // No notches give no event at all, so the count below stays at two.
        g.Wheel(0.04, 0);
        Assert.Equal(2, g.Pinches.Count);
        Assert.True(g.Pinches[0] > 0);
        Assert.True(g.Pinches[1] < 0);
        // The pinch is proportional to the notches: -2 gives twice the size of 1, with the other
        // sign.
        Assert.Equal(2 * g.Pinches[0], -g.Pinches[1], 5);
    }

    [Fact]
    public void The_frame_loop_feeds_the_recogniser_a_tap()
    {
        using var t = new TestHost();
        var taps = new List<Vector2>();
        t.Host.Services.Gestures.SimpleTap += taps.Add;
        t.Host.Input.QueueTouches(new[] { Finger(0, 640, 360, TouchPhase.Began) });
        // The finger stays down for five frames, about 0.08 s, so the lift comes well within the
        // time of a quick tap.
        t.Host.Step(5);
        t.Host.Input.QueueTouches(new[] { Finger(0, 640, 360, TouchPhase.Ended) });
        t.Host.Step(5);
        Assert.Equal(new[] { new Vector2(640, 360) }, taps);
    }

    // ---- the service set ----

    [Fact]
    public void CreateLocal_builds_the_local_services_in_the_data_folder()
    {
        using var d = new TempDataDir();
        using var services = Services.CreateLocal(d.Folder);
        Assert.Equal(d.File("settings.json"), services.Settings.FilePath);
        Assert.IsType<CryptoRandomBytes>(services.RandomBytes);
        Assert.IsType<SeededUniformRandom>(services.Uniform);
        Assert.IsType<SystemBrowser>(services.Browser);
        Assert.NotNull(services.Gestures);
        Assert.Equal(d.File("analytics.jsonl"), Assert.IsType<LocalAnalytics>(services.Analytics).FilePath);

        // Consent goes into this set's own settings store.
        services.Advertising.RecordConsent(true);
        // Read from the set's own store object, so advertising must write through that one and not
        // through another store on the same file.
        Assert.Equal(1, services.Settings.GetInt("UserConsent"));
    }
}
