/*
 * Checks the tween engine by stepping a runtime by hand and comparing what the tweens write with
 * values worked out separately. A test makes a Rig, creates objects and tweens on it, advances
 * whole frames through Rig.Run or Rig.Frame, then reads the target, the tween's state or the
 * runner's count. ClosedForm is the yardstick: it is first matched against Easing.Evaluate and
 * later gives the expected positions of moving tweens. Tests share no state, because the rig has
 * its own folder, clock and random source and is disposed at the end of its test. Tweens must be
 * created before the frames that should move them, since time passes only when a frame is run.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps them from running beside
/// each other while allocations are being measured.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class TweenTests
{
    /// <summary>A bare runtime stepped by hand, in its own data folder, with a repeatable uniform source.</summary>
    sealed class Rig : IDisposable
    {
        readonly string _dir;

        /// <summary>
        /// The folder must exist and be set on the services before the log is built from it, and
        /// the services must be complete before the runtime takes them. The seeded source makes
        /// shakes repeat from run to run.
        /// </summary>
        public Rig()
        {
            // The random suffix gives each rig its own folder, so LogText reads only what this
            // rig's game wrote, even when several rigs are alive.
            _dir = Path.Combine(Path.GetTempPath(), "ludo-tween-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dir);
            var services = Services.CreateBare();
            services.Folder = new DataFolder(_dir);
            services.Log = new LogFile(services.Folder);
            Runtime = new Runtime(services);
            Runtime.Services.Uniform = new SeededUniformRandom(12345);
        }

        /// <summary>What the rig's game logged so far.</summary>
        public string LogText => File.Exists(Path.Combine(_dir, Log.FileName)) ? File.ReadAllText(Path.Combine(_dir, Log.FileName)) : "";

        public Runtime Runtime { get; }
        public TweenRunner Tweens => Runtime.Tweens;
        public double Time => Runtime.Clock.Time;

        public Transform Make(string name = "thing") => new SceneObject(Runtime, name).Transform;

        public void Frame(float dt = 1f / 60f) => Runtime.Frame(dt);

        /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> (a whole number of frames).</summary>
        public void Run(double seconds, float dt = 1f / 60f)
        {
            // Rounding matters because the quotient can fall just short of a whole number: 1f /
            // 60f is slightly more than a sixtieth, so 0.5 / dt is about 29.999998, and a plain
            // cast would run 29 frames instead of 30.
            int frames = (int)Math.Round(seconds / dt);
            for (int i = 0; i < frames; i++) Runtime.Frame(dt);
        }

        public void Dispose()
        {
            // The runtime goes before the folder it works in. A folder that cannot be deleted is
            // left behind, because an exception thrown here would hide the result of the test
            // itself.
            Runtime.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Frames of 1/16 s (and 1/64 s) add up exactly in binary, so "after 0.25 s" means exactly 0.25 s.
    const float Sixteenth = 1f / 16f;
    /// <summary>
    /// The finer step is for shakes: 64 frames make exactly one second, and 64 divides evenly by
    /// the 8 and 16 points a second used below.
    /// </summary>
    const float SixtyFourth = 1f / 64f;

    // ---- easing curves, written out the usual closed-form way ----

    static double ClosedForm(Ease ease, double x)
    {
        // The Back curves use c1 as their overshoot and c2 as the enlarged one for the two-sided
        // curve. With c3 = c1 + 1, InBack ends on c3 - c1 = 1.
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1;
        // These set how fast the elastic sine turns. With 10 * x inside, c4 gives one full wave
        // per 0.3 of x; with 20 * x inside, c5 gives one per 0.225.
        const double c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        static double OutBounce(double x)
        {
            // Four parabolas of the same steepness, each moved to its own centre and lifted. The
            // subtraction changes x before the second factor reads it, so the shifted value is
            // squared. For x = 0.5 the second branch applies: the shift leaves -0.04545, its
            // square times 7.5625 is 0.015625, and adding 0.75 gives 0.765625.
            const double n1 = 7.5625, d1 = 2.75;
            if (x < 1 / d1) return n1 * x * x;
            if (x < 2 / d1) return n1 * (x -= 1.5 / d1) * x + 0.75;
            if (x < 2.5 / d1) return n1 * (x -= 2.25 / d1) * x + 0.9375;
            return n1 * (x -= 2.625 / d1) * x + 0.984375;
        }
        // The exact tests for 0 and 1 are needed because the exponentials never quite reach their
        // ends: without its test InExpo would start at 2^-10, about 0.00098, far outside the 1e-5
        // tolerance. An Ease value with no row throws, so a newly added curve fails its test until
        // its formula is written here.
        return ease switch
        {
            Ease.Linear => x,
            Ease.InSine => 1 - Math.Cos(x * Math.PI / 2),
            Ease.OutSine => Math.Sin(x * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * x) - 1) / 2,
            Ease.InQuad => x * x,
            Ease.OutQuad => 1 - (1 - x) * (1 - x),
            Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
            Ease.InCubic => x * x * x,
            Ease.OutCubic => 1 - Math.Pow(1 - x, 3),
            Ease.InOutCubic => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
            Ease.InQuart => Math.Pow(x, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - x, 4),
            Ease.InOutQuart => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
            Ease.InQuint => Math.Pow(x, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - x, 5),
            Ease.InOutQuint => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
            Ease.InExpo => x == 0 ? 0 : Math.Pow(2, 10 * x - 10),
            Ease.OutExpo => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x),
            Ease.InOutExpo => x == 0 ? 0 : x == 1 ? 1 : x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - x * x),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
            Ease.InOutCirc => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * x + 2, 2)) + 1) / 2,
            Ease.InElastic => x == 0 ? 0 : x == 1 ? 1 : -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * c4),
            Ease.OutElastic => x == 0 ? 0 : x == 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => x == 0 ? 0 : x == 1 ? 1 : x < 0.5
                ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * c5) / 2 + 1,
            Ease.InBack => c3 * x * x * x - c1 * x * x,
            Ease.OutBack => 1 + c3 * Math.Pow(x - 1, 3) + c1 * Math.Pow(x - 1, 2),
            Ease.InOutBack => x < 0.5
                ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2
                : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2,
            Ease.InBounce => 1 - OutBounce(1 - x),
            Ease.OutBounce => OutBounce(x),
            Ease.InOutBounce => x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>
    /// Pairs each Ease value with nine moments. The ends 0 and 1 catch the special cases, and 0.5
    /// is where the two-sided curves change from one half to the other.
    /// </summary>
    public static IEnumerable<object[]> EveryEaseAtSeveralMoments()
    {
        foreach (var e in Enum.GetValues<Ease>())
            foreach (var t in new[] { 0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f, 1f })
                yield return new object[] { e, t };
    }

    [Theory]
    [MemberData(nameof(EveryEaseAtSeveralMoments))]
    public void Every_curve_matches_its_closed_form_with_the_usual_overshoot_amplitude_and_period(Ease ease, float t)
    {
        // The call without settings and the call with the default setting and a period of 0 are
        // both held to the same formula, so the two overloads cannot drift apart.
        Assert.Equal(ClosedForm(ease, t), Easing.Evaluate(ease, t), 1e-5);
        // The tween's own default setting of a curve is that same usual shape.
        Assert.Equal(ClosedForm(ease, t), Easing.Evaluate(ease, t, Easing.DefaultAmplitudeOrOvershoot(ease), 0f), 1e-5);
    }

    /// <summary>
    /// Uses overshoots other than the usual one, to show that the argument really shapes the curve.
    /// InBack with s = 3 at x = 0.5 gives 4 * 0.125 - 3 * 0.25 = -0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, 3f)]
    [InlineData(Ease.OutBack, 0.5f)]
    [InlineData(Ease.InOutBack, 2.5f)]
    public void Back_curves_take_their_overshoot(Ease ease, float s)
    {
        // The two-sided curve enlarges its overshoot by 1.525, so for s = 2.5 the formula works
        // with 3.8125. The one-sided curves use s as it is.
        double c2 = s * 1.525;
        for (double x = 0.05; x < 1; x += 0.05)
        {
            double expected = ease switch
            {
                Ease.InBack => (s + 1) * x * x * x - s * x * x,
                Ease.OutBack => 1 + (s + 1) * Math.Pow(x - 1, 3) + s * Math.Pow(x - 1, 2),
                _ => x < 0.5 ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2
                             : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2,
            };
            Assert.Equal(expected, Easing.Evaluate(ease, (float)x, s, 0f), 1e-5);
        }
    }

    [Fact]
    public void A_bigger_elastic_amplitude_overshoots_further_and_a_longer_period_wobbles_less_often()
    {
        // Samples the curve at 999 inner points and returns its highest value and how often it
        // changes sides of the end value 1. The crossings stand for the number of wobbles.
        static (float peak, int crossings) Shape(float amplitude, float period)
        {
            float peak = 0; int crossings = 0; int side = -1; // below the end value at the start
            for (int i = 1; i < 1000; i++)
            {
                float v = Easing.Evaluate(Ease.OutElastic, i / 1000f, amplitude, period);
                peak = MathF.Max(peak, v);
                int now = Math.Sign(v - 1f);
                // A sample exactly on 1 has sign 0 and is skipped, so touching the line is not a
                // crossing and passing through it is counted once, not twice.
                if (now != 0 && now != side) { crossings++; side = now; }
            }
            return (peak, crossings);
        }
        // A period of 0 asks for the usual one. Each of the other two shapes changes a single
        // setting, so a difference can come only from that setting.
        var usual = Shape(1f, 0f);
        var strong = Shape(2f, 0f);
        var slow = Shape(1f, 0.6f);
        Assert.True(strong.peak > usual.peak + 0.2f, $"peak {strong.peak} vs {usual.peak}");
        Assert.True(slow.crossings < usual.crossings, $"{slow.crossings} vs {usual.crossings} crossings of the end value");
        // Unusual settings must not disturb the end: the curve still has to give exactly 1 there,
        // or a tween would miss its target.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutElastic, 1f, 2f, 0.6f));
    }

    /// <summary>
    /// The OutQuad row never calls SetEase, so the check of tween.Ease proves that it is the
    /// default. At a quarter of the way that curve is 1 - 0.75 * 0.75 = 0.4375, which puts x at
    /// 4.375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, false)]
    [InlineData(Ease.OutQuad, true)] // the default, not set
    [InlineData(Ease.InOutElastic, false)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.OutExpo, false)]
    public void A_tween_is_at_its_curve_value_at_a_quarter_half_and_end(Ease ease, bool leaveDefault)
    {
        using var rig = new Rig();
        var t = rig.Make();
        var tween = t.MoveXTo(10f, 1f);
        if (!leaveDefault) tween.SetEase(ease);
        Assert.Equal(ease, tween.Ease);

        rig.Run(0.25, Sixteenth);
        // Compared without tolerance: four frames of 1/16 s add up to exactly 0.25.
        Assert.Equal(0.25f, tween.Elapsed);
        Assert.Equal(10 * ClosedForm(ease, 0.25), t.Position.X, 1e-4);
        rig.Run(0.25, Sixteenth);
        Assert.Equal(10 * ClosedForm(ease, 0.5), t.Position.X, 1e-4);
        Assert.True(tween.IsActive);
        rig.Run(0.5, Sixteenth);
        // The end has no tolerance either, unlike the moments before it, so the last frame has to
        // land on the target itself and not on a rounded curve value.
        Assert.Equal(10f, t.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_value_follows_the_elapsed_clock_time()
    {
        using var rig = new Rig();
        var t = rig.Make();
        var tween = t.MoveXTo(10f, 0.5f).SetEase(Ease.InOutSine);
        // Twenty frames cover about a third of a second, so the tween of half a second is still
        // running at each check. It was made before the first frame, so its elapsed time and the
        // clock start together.
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
            Assert.Equal(rig.Time, tween.Elapsed, 1e-5);
            Assert.Equal(10 * ClosedForm(Ease.InOutSine, rig.Time / 0.5), t.Position.X, 1e-4);
        }
    }

    // ---- start, delay, end ----

    [Fact]
    public void Without_a_delay_the_start_is_read_at_creation()
    {
        using var rig = new Rig();
        var t = rig.Make();
        var tween = t.MoveXTo(10f, 1f).SetEase(Ease.Linear);
        t.Position = new Vector3(6f, 0, 0); // too late: the tween already knows it starts at 0
        rig.Run(0.5, Sixteenth);
        // Halfway from the start of 0 is 5. Had the start been read again after the move to 6, the
        // value here would be 8.
        Assert.Equal(5f, t.Position.X, 1e-5);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void A_delay_leaves_the_value_alone_and_reads_the_start_when_it_ends()
    {
        using var rig = new Rig();
        var t = rig.Make();
        var tween = t.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        rig.Run(0.25, Sixteenth);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        // Elapsed leaves the delay out: it stays 0 while waiting and counts from the moment the
        // tween starts to play.
        Assert.Equal(0f, tween.Elapsed);
        t.Position = new Vector3(4f, 0, 0); // moved during the delay: the tween starts from here
        rig.Run(0.25, Sixteenth);
        // The delay ends exactly on this frame. The tween is now playing but no time has passed in
        // it, so the value is still the start it has just read.
        Assert.Equal(4f, t.Position.X);
        Assert.True(tween.IsPlaying);
        rig.Run(0.5, Sixteenth);
        Assert.Equal(0.5f, tween.Elapsed);
        // Halfway from 4 to 10 is 7; a start read at creation would have given 5.
        Assert.Equal(7f, t.Position.X, 1e-5);
        rig.Run(0.5, Sixteenth);
        Assert.Equal(10f, t.Position.X);
        Assert.False(tween.IsActive);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_the_callback()
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        var tween = t.ScaleTo(3f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        rig.Run(0.5, Sixteenth);
        tween.Kill();
        Assert.False(tween.IsActive);
        rig.Run(1, Sixteenth);
        // The scale stays where the kill left it, halfway from 1 to 3. Kill also takes the tween
        // out of the count, and a later Complete must neither move the value nor run the callback.
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(0, calls);
        Assert.Equal(0, rig.Tweens.Count);
        tween.Complete(); // a killed tween stays killed
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The final value depends on the last loop's direction. Restart ends at 3 for whatever count,
    /// while Yoyo ends at 3 after an odd number of loops and at the starting scale of 1 after an
    /// even number.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 0f, 3f)]
    [InlineData(3, LoopType.Restart, 0f, 3f)]
    [InlineData(2, LoopType.Yoyo, 0f, 1f)]  // there and back: ends where it started
    [InlineData(3, LoopType.Yoyo, 0f, 3f)]
    [InlineData(1, LoopType.Restart, 2f, 3f)] // still waiting out its delay
    [InlineData(2, LoopType.Yoyo, 2f, 1f)]
    public void Complete_jumps_to_the_final_value_and_runs_the_callback_once(int loops, LoopType type, float delay, float final)
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        Vector3 seenInCallback = default;
        var tween = t.ScaleTo(3f, 1f).SetLoops(loops, type).SetDelay(delay)
            .OnComplete(() => { calls++; seenInCallback = t.LocalScale; });
        // Half a second falls inside the first loop, or inside the delay of 2 s, so Complete is
        // tried both on a playing tween and on a waiting one.
        rig.Run(0.5, Sixteenth);
        tween.Complete();
        Assert.Equal(new Vector3(final), t.LocalScale);
        // The callback must already see the final scale, so the value has to be written before the
        // callback runs.
        Assert.Equal(new Vector3(final), seenInCallback);
        Assert.Equal(1, calls);
        Assert.False(tween.IsActive);
        tween.Complete();
        rig.Run(5, Sixteenth);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(final), t.LocalScale);
    }

    /// <summary>
    /// An endless tween has no last loop, so the current one decides. Counting from 0, even loops
    /// go out and odd ones come back: 1.5 s is in loop 1 and ends at 0, while 4.25 s is in loop 4
    /// and ends at 10.
    /// </summary>
    [Theory]
    [InlineData(0.5, 10f)]  // going out: completes at the end value
    [InlineData(1.5, 0f)]   // coming back: completes back at the start
    [InlineData(4.25, 10f)]
    public void Completing_an_endless_yoyo_ends_its_current_direction(double at, float final)
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        var tween = t.MoveXTo(10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => calls++);
        rig.Run(at, Sixteenth);
        tween.Complete();
        Assert.Equal(final, t.Position.X);
        Assert.Equal(1, calls);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void The_callback_runs_once_on_the_frame_the_tween_ends_after_the_final_value()
    {
        using var rig = new Rig();
        var t = rig.Make();
        var calls = new List<(long frame, float x)>();
        var tween = t.MoveXTo(-2f, 0.5f).SetEase(Ease.OutBack);
        // The callback completes its own tween, which must do nothing by then; otherwise it would
        // call itself again. It is attached in a separate statement because the lambda needs the
        // variable to be assigned already.
        tween.OnComplete(() => { calls.Add((rig.Runtime.Clock.FrameCount, t.Position.X)); tween.Complete(); });
        // Seven of the eight frames: the tween is one frame short of its end, so the callback must
        // not have run yet.
        rig.Run(0.5 - Sixteenth, Sixteenth);
        Assert.Empty(calls);
        rig.Frame(Sixteenth);
        long endFrame = rig.Runtime.Clock.FrameCount;
        rig.Run(1, Sixteenth);
        Assert.Equal(new[] { (endFrame, -2f) }, calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_carry_on()
    {
        using var rig = new Rig();
        var a = rig.Make("a");
        var b = rig.Make("b");
        int bDone = 0;
        // Quiet must not keep the message out of the log file, since the last check looks for it
        // there.
        rig.Runtime.Services.Log.Quiet = true;
        a.MoveXTo(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("no luck"));
        b.MoveXTo(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        rig.Run(0.25, Sixteenth);
        Assert.Equal(1f, a.Position.X);
        // On the frame where the first tween's callback throws, the second must still be stepped:
        // half of its 0.5 s gives half of 2.
        Assert.Equal(1f, b.Position.X, 1e-5);
        rig.Run(0.5, Sixteenth);
        Assert.Equal(2f, b.Position.X);
        Assert.Equal(1, bDone);
        Assert.Contains("no luck", rig.LogText);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_the_next_update_and_one_made_in_a_callback_waits_a_frame()
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        Tween chained = null;
        var tween = t.ScaleTo(2f, 0f).OnComplete(() =>
        {
            calls++;
            chained = t.MoveXTo(5f, 0f);
        });
        // Creating a tween writes nothing, even with a length of 0. The value changes only when a
        // frame runs.
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(tween.IsActive);
        rig.Frame();
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, calls);
        Assert.False(tween.IsActive);
        Assert.True(chained.IsActive);
        // The tween made inside the callback is active but has not been stepped in the same
        // update. This keeps a chain of zero-length tweens from running endlessly within one
        // frame.
        Assert.Equal(0f, t.Position.X);
        rig.Frame();
        Assert.Equal(5f, t.Position.X);
        Assert.False(chained.IsActive);
    }

    // ---- loops ----

    [Fact]
    public void A_yoyo_goes_out_and_back_for_its_loop_count_then_stops()
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        t.MoveXTo(10f, 1f).SetEase(Ease.OutQuad).SetLoops(4, LoopType.Yoyo).OnComplete(() => calls++);
        // Times count from the start of the tween, must rise, and must be multiples of 1/16 s. At
        // 1.25 s the second loop is a quarter done, so the curve is read at 0.75 and gives 9.375;
        // easing afresh from 10 towards 0 would give 5.625 instead.
        var expected = new (double at, double x)[]
        {
            (0.25, 10 * ClosedForm(Ease.OutQuad, 0.25)),
            (1.0, 10),
            (1.25, 10 * ClosedForm(Ease.OutQuad, 0.75)), // on the way back the curve runs backwards
            (1.75, 10 * ClosedForm(Ease.OutQuad, 0.25)),
            (2.5, 10 * ClosedForm(Ease.OutQuad, 0.5)),
            (3.25, 10 * ClosedForm(Ease.OutQuad, 0.75)),
        };
        double now = 0;
        foreach (var (at, x) in expected)
        {
            rig.Run(at - now, Sixteenth);
            now = at;
            Assert.Equal(x, t.Position.X, 1e-4);
        }
        Assert.Equal(0, calls);
        rig.Run(4 - now, Sixteenth);
        // Four loops are two round trips, so the tween ends at its start, and the callback runs
        // only after the last loop.
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(1, calls);
        rig.Run(2, Sixteenth);
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(1, calls);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_time()
    {
        using var rig = new Rig();
        var t = rig.Make();
        // No loop type is given, so this also pins Restart as the default. At 1.25 s the second
        // loop is a quarter done and x is 2; at 2.75 s the third is three quarters done and x is
        // 6.
        var tween = t.MoveXTo(8f, 1f).SetEase(Ease.Linear).SetLoops(3);
        rig.Run(1.25, Sixteenth);
        Assert.Equal(2f, t.Position.X, 1e-5);
        rig.Run(1.5, Sixteenth);
        Assert.Equal(6f, t.Position.X, 1e-5);
        // Elapsed runs on across loops and is not set back to 0 at each restart.
        Assert.Equal(2.75f, tween.Elapsed);
        rig.Run(0.25, Sixteenth);
        Assert.Equal(8f, t.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_endless_yoyo_keeps_going()
    {
        using var rig = new Rig();
        var t = rig.Make();
        int calls = 0;
        var tween = t.MoveXTo(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => calls++);
        rig.Run(50.125, Sixteenth); // loop 100 goes out
        // 50.125 s is 100.25 loops of 0.5 s, so an outward loop is a quarter done. Half a second
        // later a returning loop is a quarter done, which leaves 7.5. The wider tolerance allows
        // for the long run.
        Assert.Equal(2.5f, t.Position.X, 1e-3);
        rig.Run(0.5, Sixteenth);    // loop 101 comes back
        Assert.Equal(7.5f, t.Position.X, 1e-3);
        Assert.True(tween.IsActive);
        Assert.Equal(0, calls);
        Assert.Equal(1, rig.Tweens.Count);
    }

    // ---- clocks ----

    [Fact]
    public void Scaled_tweens_pause_with_the_game_clock_and_unscaled_ones_do_not()
    {
        using var rig = new Rig();
        var scaled = rig.Make("scaled");
        var unscaled = rig.Make("unscaled");
        scaled.MoveXTo(1f, 1f).SetEase(Ease.Linear);
        unscaled.MoveXTo(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        rig.Run(0.25, Sixteenth);
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Run(0.5, Sixteenth);
        Assert.Equal(0.25f, scaled.Position.X, 1e-5);
        Assert.Equal(0.75f, unscaled.Position.X, 1e-5);
        rig.Runtime.Clock.TimeScale = 2f;
        rig.Run(0.25, Sixteenth);
        // The scaled tween gets 0.25 s, nothing during the pause, then 0.25 s at double speed,
        // 0.75 s in all. The unscaled one gets 0.25 + 0.5 + 0.25 s and finishes.
        Assert.Equal(0.75f, scaled.Position.X, 1e-5);
        Assert.Equal(1f, unscaled.Position.X);
    }

    // ---- targets ----

    [Fact]
    public void Scale_move_and_anchor_tweens_reach_their_ends_and_leave_other_axes_alone()
    {
        using var rig = new Rig();
        var parent = rig.Make("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2f);
        var child = rig.Make("child");
        child.SetParent(parent, false);
        var slider = rig.Make("slider");
        slider.Position = new Vector3(0, 1, 2);
        var rect = new SceneObject(rig.Runtime, "panel").AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(-300, 40);

        var grower = rig.Make("grower");
        child.MoveTo(new Vector3(1, 2, 3), 0.5f);
        child.ScaleTo(new Vector3(1, 2, 3), 0.5f);
        grower.ScaleTo(2.5f, 0.5f);
        slider.MoveXTo(4f, 0.5f).SetEase(Ease.Linear);
        rect.AnchorXTo(100f, 0.5f).SetEase(Ease.Linear);

        rig.Run(0.25, Sixteenth);
        Assert.Equal(2f, slider.Position.X, 1e-5);
        // Halfway along the 400 units from -300 to 100.
        Assert.Equal(-100f, rect.AnchoredPosition.X, 1e-4);
        slider.Position = new Vector3(slider.Position.X, 7, 8); // someone else moves y and z
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 55);
        rig.Run(0.25, Sixteenth);

        Assert.Equal(new Vector3(4, 7, 8), slider.Position);
        Assert.Equal(new Vector2(100, 55), rect.AnchoredPosition);
        Assert.Equal(new Vector3(1, 2, 3), child.LocalScale);
        Assert.Equal(new Vector3(2.5f), grower.LocalScale);
        // the child's move is in world space, under a moved and scaled parent
        var p = child.Position;
        // Under a parent at x = 10 with scale 2, the matching local position is (-4.5, 1, 1.5), so
        // a tween that wrote the target as a local position would fail here. The tolerance covers
        // the conversion through the parent.
        Assert.Equal(1f, p.X, 1e-4); Assert.Equal(2f, p.Y, 1e-4); Assert.Equal(3f, p.Z, 1e-4);
    }

    /// <summary>
    /// The last number is the height above the straight line: 4 * p * (1 - p) times the power of 2,
    /// where p is how far the current jump has come in plain time. Two jumps at 0.25 s put the
    /// first at p = 0.5, so the height is 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 1, 0.5, 2.0)]   // top of the only jump
    [InlineData(Ease.Linear, 1, 0.25, 1.5)]  // 4 * 0.25 * 0.75 of the power
    [InlineData(Ease.OutQuad, 1, 0.5, 2.0)]  // the easing moves the line, not the arc
    [InlineData(Ease.Linear, 2, 0.25, 2.0)]  // top of the first of two
    [InlineData(Ease.Linear, 2, 0.5, 0.0)]   // touching down between them
    [InlineData(Ease.InOutQuad, 3, 0.5, 2.0)] // top of the middle jump
    public void A_jump_rises_its_power_above_the_line_and_lands_on_the_target(Ease ease, int jumps, double at, double above)
    {
        using var rig = new Rig();
        var t = rig.Make();
        t.Position = new Vector3(0, 1, 0);
        var end = new Vector3(4, 3, -2);
        var tween = t.JumpTo(end, 2f, jumps, 1f).SetEase(ease);
        rig.Run(at, Sixteenth);
        // Easing applies to the line alone. For OutQuad at 0.5 s it gives 0.75, so x is 3 and y is
        // 1 + 1.5 + 2 = 4.5.
        double e = ClosedForm(ease, at);
        var p = t.Position;
        Assert.Equal(4 * e, p.X, 1e-4);
        Assert.Equal(-2 * e, p.Z, 1e-4);
        Assert.Equal(1 + 2 * e + above, p.Y, 1e-4);
        rig.Run(1 - at, Sixteenth);
        Assert.Equal(end, t.Position);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(0.5f, 10, 90f, true)]
    [InlineData(0.3f, 25, 180f, false)]
    [InlineData(1.5f, 4, 0f, true)]
    public void A_shake_stays_within_its_strength_and_ends_on_the_start_scale(float strength, int vibrato, float randomness, bool fadeOut)
    {
        using var rig = new Rig();
        var t = rig.Make();
        // The axes differ so that a shake which ends on a scale of 1, and not on the scale it
        // found, would be caught.
        var start = new Vector3(1f, 2f, 0.5f);
        t.LocalScale = start;
        var tween = t.ShakeScale(1f, strength, vibrato, randomness, fadeOut);
        float widest = 0, lateWidest = 0;
        for (int i = 0; i < 64; i++)
        {
            rig.Frame(SixtyFourth);
            float d = Vector3.Distance(t.LocalScale, start);
            widest = MathF.Max(widest, d);
            // The last six frames, from 59/64 s on, show whether the shake has faded. The very
            // last one is back on the start scale and adds 0.
            if (i >= 58) lateWidest = MathF.Max(lateWidest, d);
        }
        Assert.Equal(start, t.LocalScale);
        Assert.False(tween.IsActive);
        Assert.True(widest <= strength + 1e-5f, $"strayed {widest} from the start scale");
        // A lower bound is needed as well, since a shake that never moved would pass the upper
        // one.
        Assert.True(widest > strength * 0.8f, $"barely shook: {widest}");
        if (fadeOut) Assert.True(lateWidest < strength * 0.3f, $"still {lateWidest} off near the end");
        else Assert.True(lateWidest > strength * 0.5f, $"faded to {lateWidest} without fade-out");
    }

    [Theory]
    [InlineData(0f, 8)]
    [InlineData(90f, 8)]
    [InlineData(45f, 16)]
    public void Shake_points_come_vibrato_times_a_second_each_turning_back_from_the_last(float randomness, int vibrato)
    {
        using var rig = new Rig();
        var t = rig.Make();
        var rng = new Random(7);
        // This overload takes the random source as an argument, so the test can hand in its own.
        // Fading is off, which keeps each point at the full strength of 0.5.
        TweenExtensions.ShakeScale(t, 1f, 0.5f, vibrato, randomness, false, () => (float)rng.NextDouble());
        int framesPerPoint = 64 / vibrato;
        var points = new List<Vector3>();
        // Stops one frame before the end, because the final point returns to the start and has no
        // direction. With 8 points a second one falls on each 8th frame, from 8 to 56, which makes
        // 7.
        for (int i = 1; i < 64; i++)
        {
            rig.Frame(SixtyFourth);
            if (i % framesPerPoint == 0) points.Add(t.LocalScale - Vector3.One);
        }
        Assert.Equal(vibrato - 1, points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            Assert.Equal(0.5f, points[i].Length(), 1e-4);
            if (i == 0) continue;
            var a = Vector3.Normalize(points[i - 1]);
            var b = Vector3.Normalize(points[i]);
            // Measures the angle between the new point and the exact opposite of the last one: 0
            // means straight back. The clamp is needed because rounding can push the dot product
            // just past 1, where Acos gives NaN. Acos also magnifies small errors near 1, hence
            // the slack of 0.2 degrees.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(-a, b), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turn <= randomness + 0.2f, $"point {i} is {turn} degrees off the way back");
        }
    }

    [Fact]
    public void Shakes_draw_their_directions_from_the_runtime_uniform_source_at_the_start()
    {
        var rng = new Random(3);
        var values = new float[200];
        for (int i = 0; i < values.Length; i++) values[i] = (float)rng.NextDouble();
        // Runs the same shake on a fresh rig with the same values, either through the runtime's
        // source or with the source handed in, and returns the scale after 0.125 s. Equal results
        // and equal draw counts show that both routes use the numbers alike.
        Vector3 Sample(bool throughRuntime, out int draws)
        {
            using var rig = new Rig();
            var source = new ScriptedUniformRandom(values);
            var t = rig.Make();
            if (throughRuntime)
            {
                rig.Runtime.Services.Uniform = source;
                t.ShakeScale(1f, 1f, 10, 90f, true);
            }
            else TweenExtensions.ShakeScale(t, 1f, 1f, 10, 90f, true, source.Value);
            // Counted before any frame runs, so these are the draws made while the tween was being
            // created.
            draws = values.Length - source.RemainingValues;
            rig.Run(0.125, SixtyFourth);
            Assert.Equal(values.Length - draws, source.RemainingValues); // nothing more drawn while it runs
            return t.LocalScale;
        }
        var viaRuntime = Sample(true, out int runtimeDraws);
        var handedIn = Sample(false, out int handedDraws);
        Assert.True(runtimeDraws > 0);
        Assert.Equal(handedDraws, runtimeDraws);
        Assert.Equal(handedIn, viaRuntime);
        // Guards against an empty success: two shakes that did nothing would also be equal.
        Assert.NotEqual(Vector3.One, viaRuntime);
    }

    // ---- lifetime ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_on_a_destroyed_object_is_dropped_quietly(bool destroyTheObject)
    {
        using var rig = new Rig();
        var o = new SceneObject(rig.Runtime, "gone");
        var rect = o.AddComponent<RectTransform>();
        int moveDone = 0, slideDone = 0;
        var move = o.Transform.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => moveDone++);
        var slide = rect.AnchorXTo(50f, 1f).OnComplete(() => slideDone++);
        rig.Run(0.25, Sixteenth);
        if (destroyTheObject) rig.Runtime.Destroy(o);
        else rig.Runtime.Destroy(rect); // only the rect transform goes; the object and its move stay
        // The check comes after one more frame, which gives the runner an update in which to drop
        // tweens whose target is gone.
        rig.Frame(Sixteenth);
        Assert.False(slide.IsActive);
        Assert.Equal(!destroyTheObject, move.IsActive);
        Assert.Equal(destroyTheObject ? 0 : 1, rig.Tweens.Count);
        // Completing a dropped tween must not run its callback. The move, if its object is still
        // there, finishes within the 2 s that follow.
        slide.Complete();
        rig.Run(2, Sixteenth);
        Assert.Equal(0, slideDone);
        Assert.Equal(destroyTheObject ? 0 : 1, moveDone);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void KillAll_stops_the_tweens_of_one_target_and_Count_tracks_the_rest()
    {
        using var rig = new Rig();
        var a = rig.Make("a");
        var b = rig.Make("b");
        var rect = new SceneObject(rig.Runtime, "ui").AddComponent<RectTransform>();
        int aDone = 0;
        a.MoveTo(Vector3.One, 1f).OnComplete(() => aDone++);
        a.ScaleTo(2f, 1f).SetDelay(0.5f);
        b.MoveXTo(3f, 1f);
        rect.AnchorXTo(3f, 1f);
        float f = 0;
        rig.Tweens.To(() => f, v => f = v, 1f, 1f);
        // Two on a, one each on b and the rect, and one plain float with no object behind it. The
        // one still waiting out its delay counts too.
        Assert.Equal(5, rig.Tweens.Count);
        rig.Run(0.25, Sixteenth);
        Assert.Equal(2, rig.Tweens.KillAll(a));
        Assert.Equal(3, rig.Tweens.Count);
        Assert.Equal(1, rig.Tweens.KillAll(rect.SceneObject)); // an object stands for its components too
        Assert.Equal(0, rig.Tweens.KillAll(a));
        rig.Run(1, Sixteenth);
        Assert.Equal(0, aDone);
        // This tween was killed at 0.25 s, before its delay of 0.5 s was over, so it never wrote a
        // scale.
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(3f, b.Position.X);
        Assert.Equal(1f, f);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void A_float_tween_reads_its_start_from_the_getter_and_a_throwing_setter_only_stops_itself()
    {
        using var rig = new Rig();
        float volume = 0.8f;
        var fade = rig.Tweens.To(() => volume, v => volume = v, 0.2f, 1f).SetEase(Ease.Linear);
        var broken = rig.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        rig.Runtime.Services.Log.Quiet = true;
        rig.Run(0.5, Sixteenth);
        // Halfway from the 0.8 that the getter returned down to 0.2. The tween with the throwing
        // setter is dropped, and this one keeps running beside it.
        Assert.Equal(0.5f, volume, 1e-5);
        Assert.False(broken.IsActive);
        Assert.True(fade.IsActive);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var rig = new Rig();
        var t = rig.Make();
        var u = rig.Make("u");
        var rect = new SceneObject(rig.Runtime, "ui").AddComponent<RectTransform>();
        float f = 0;
        t.ScaleTo(2f, 5f).SetLoops(-1, LoopType.Yoyo);
        t.MoveTo(new Vector3(1, 2, 3), 5f).SetEase(Ease.InOutElastic);
        u.MoveXTo(3f, 5f).SetEase(Ease.OutBounce);
        u.JumpTo(new Vector3(1, 0, 1), 1f, 3, 5f);
        u.ShakeScale(5f);
        // The short delay ends about six frames in, so the change from waiting to playing falls
        // inside the measured frames.
        rect.AnchorXTo(10f, 5f).SetDelay(0.1f);
        rig.Tweens.To(() => f, v => f = v, 1f, 5f).SetUpdate(true);
        var clock = rig.Runtime.Clock;
        // The clock and the runner are driven directly, not through Runtime.Frame, so that only
        // the tweens' own work is measured.
        clock.BeginFrame(1f / 60f);
        // The first update may allocate for one-time work such as compiling methods, so it is done
        // before the count begins.
        rig.Tweens.Update(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            clock.BeginFrame(1f / 60f);
            rig.Tweens.Update();
            _ = rig.Tweens.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The counter covers this thread alone, so work on other threads does not disturb it.
        Assert.Equal(0, allocated);
        // 121 frames are about 2 s and the tweens last 5 s, so all seven must still be there;
        // otherwise the loop would have measured less than it claims.
        Assert.Equal(7, rig.Tweens.Count);
    }
}
