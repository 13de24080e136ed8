/*
 * Drives a TestHost frame by frame and checks which frame, and which clock time, clicks, routines
 * and gestures see. The wait tests go through ClickToStart, which taps a button whose handler
 * starts a routine on a Waiter; the Waiter notes the clock at the click and at the resume. The
 * gesture test changes FrameTime between steps to control how long a finger is held. The last test
 * plugs recording objects into the runtime's stages, all writing to one shared list, and compares
 * that list with the expected order of a single frame.
 */
using System.Collections;
using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.UI;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>The frame takes its time before it reads input, and runs every step in the order its summary gives.</summary>
public class FrameOrderTests
{
    sealed class Waiter : Component
    {
        /// <summary>
        /// -1 stands for "not yet", which the tests use to assert that a routine is still waiting.
        /// </summary>
        public long ClickFrame = -1, ResumedFrame = -1;
        public double ClickTime = -1, ResumedTime = -1;

        public IEnumerator AfterOneSecond()
        {
            yield return new WaitForSeconds(1f);
            Resumed();
        }

        public IEnumerator AfterOneFrame()
        {
            yield return null;
            Resumed();
        }

        /// <summary>
        /// The clock is noted before the routine starts, so the wait is measured from the frame of
        /// the click itself.
        /// </summary>
        public void Clicked(IEnumerator routine)
        {
            ClickFrame = Runtime.Clock.FrameCount;
            ClickTime = Runtime.Clock.Time;
            StartRoutine(routine);
        }

        void Resumed()
        {
            ResumedFrame = Runtime.Clock.FrameCount;
            ResumedTime = Runtime.Clock.Time;
        }
    }

    /// <summary>A button in the middle of the screen whose click starts a routine of <paramref name="waiter"/>.</summary>
    static Waiter ClickToStart(TestHost t, Func<Waiter, IEnumerator> routine)
    {
        var canvas = UiKit.Canvas(t);
        var waiter = t.Make("waiter").AddComponent<Waiter>();
        // The routine is created inside the handler, so nothing of it exists until the click
        // arrives.
        UiKit.Button(canvas.Transform, "Go", Vector2.Zero, new Vector2(300, 150), () => waiter.Clicked(routine(waiter)));
        t.Host.Step(5);
        t.Host.Tap(640, 360);
        // The click is handled within this one step, so on return the clock still stands at the
        // click's frame; callers read FrameCount as that frame.
        t.Host.Step();
        return waiter;
    }

    [Fact]
    public void A_one_second_wait_started_by_a_click_ends_one_second_of_frames_after_the_click()
    {
        using var t = new TestHost();
        var w = ClickToStart(t, x => x.AfterOneSecond());
        long clickFrame = t.Runtime.Clock.FrameCount;
        // The click handler already sees the frame it runs in.
        Assert.Equal(clickFrame, w.ClickFrame);
        Assert.Equal(t.Runtime.Clock.Time, w.ClickTime, 9);

        // Counting from the click, 58 + 1 frames give 59/60 = 0.983 s, and the 60th reaches the
        // full second.
        t.Host.Step(58);
        Assert.Equal(-1, w.ResumedFrame);
        t.Host.Step();
        Assert.Equal(-1, w.ResumedFrame); // 59 frames of 1/60 s are not yet a second
        t.Host.Step();
        Assert.Equal(clickFrame + 60, w.ResumedFrame);
        // Five decimal places, because sixty added frame times need not come to exactly 1.
        Assert.Equal(1.0, w.ResumedTime - w.ClickTime, 5);
    }

    [Fact]
    public void A_one_frame_wait_started_by_a_click_resumes_on_the_next_frame()
    {
        using var t = new TestHost();
        var w = ClickToStart(t, x => x.AfterOneFrame());
        long clickFrame = t.Runtime.Clock.FrameCount;
        // Input is read before the routines' turn in the same frame, so a routine started by a
        // click meets that turn at once; it must not count as the awaited frame.
        Assert.Equal(-1, w.ResumedFrame); // not in the frame of the click
        t.Host.Step();
        Assert.Equal(clickFrame + 1, w.ResumedFrame);
    }

    /// <summary>
    /// Finger and position are the same in both phases, so the touch never moves and only the time
    /// it is held decides whether it is a tap.
    /// </summary>
    static Touch Finger(TouchPhase phase) => new() { FingerId = 0, Position = new Vector2(640, 360), Phase = phase };

    [Fact]
    public void Gestures_see_the_time_of_the_frame_they_are_read_in()
    {
        using var t = new TestHost();
        var seen = new List<(long Frame, double Time)>();
        // The clock is read inside the callback, not after the step, so it shows what a handler
        // sees at that moment.
        t.Host.Services.Gestures.SimpleTap += _ => seen.Add((t.Runtime.Clock.FrameCount, t.Runtime.Clock.UnscaledTime));
        t.Host.Step(3);

        // A finger down in a frame of 0.01 s and up after a frame of 0.31 s was held 0.31 s: too long for a tap.
        t.Host.FrameTime = 0.01f;
        t.Host.Input.QueueTouches(new[] { Finger(TouchPhase.Began) });
        t.Host.Step();
        // Were gestures to read the clock before it advanced, they would see the press at T and
        // the release at T + 0.01, and this long hold would pass for a tap.
        t.Host.FrameTime = 0.31f;
        t.Host.Input.QueueTouches(new[] { Finger(TouchPhase.Ended) });
        t.Host.Step();
        Assert.Empty(seen);

        // Held over two frames of 0.1 s it is a tap, reported on the clock of the frame it ends in.
        t.Host.FrameTime = 0.1f;
        t.Host.Input.QueueTouches(new[] { Finger(TouchPhase.Began) });
        t.Host.Step();
        t.Host.Input.QueueTouches(new[] { Finger(TouchPhase.Ended) });
        t.Host.Step();
        // Exactly one tap in all: the long hold before must not be reported late.
        var tap = Assert.Single(seen);
        Assert.Equal(t.Runtime.Clock.FrameCount, tap.Frame);
        Assert.Equal(t.Runtime.Clock.UnscaledTime, tap.Time, 9);
    }

    // ---- the frame order ----

    sealed class Steps : Component
    {
        public List<string> Order;
        public bool Throw;
        /// <summary>
        /// Each callback records itself before it throws, so the list shows that it was called even
        /// when it fails.
        /// </summary>
        public override void FixedUpdate() { Order.Add("fixed"); if (Throw) throw new InvalidOperationException("fixed"); }
        public override void Update() { Order.Add("update"); if (Throw) throw new InvalidOperationException("update"); }
        public override void LateUpdate() { Order.Add("late"); if (Throw) throw new InvalidOperationException("late"); }
        public override void OnGUI() { Order.Add("gui"); if (Throw) throw new InvalidOperationException("gui"); }

        /// <summary>
        /// These routines wait before they record, so starting one adds nothing and each resume
        /// adds one entry.
        /// </summary>
        public IEnumerator EveryFrame() { while (true) { yield return null; Order.Add("routine"); } }
        public IEnumerator EveryStep() { while (true) { yield return Wait.PhysicsStep; Order.Add("physics routine"); } }
        public IEnumerator EveryEndOfFrame() { while (true) { yield return Wait.EndOfFrame; Order.Add("end of frame"); } }
        /// <summary>
        /// It schedules itself again with no delay, which gives one entry a frame as long as the
        /// new call waits for the next frame.
        /// </summary>
        public void Delayed() { Order.Add("delayed"); Invoke(nameof(Delayed), 0f); }
    }

    sealed class KeySteps : Component, IKeyTaker
    {
        public List<string> Order;
        public bool TakeKeys(InputState input) { Order.Add("keys"); return true; }
    }

    /// <summary>
    /// One object plays five roles, so the runtime's calls to different stages land in the same
    /// list and can be compared in order.
    /// </summary>
    sealed class Recorder : IInputClaimer, IInputProcessor, IFrameUpdate, IAudioBackend, IFrameRenderer
    {
        public List<string> Order;
        /// <summary>
        /// Nothing is claimed here, and the later input stages are expected to run in the same
        /// frame.
        /// </summary>
        public bool ClaimInput(Runtime runtime) { Order.Add("claim"); return false; }
        public void ProcessInput(Runtime runtime) => Order.Add("input");
        public void FrameUpdate(Runtime runtime) => Order.Add("service");
        public void Update() => Order.Add("audio");
        public void RenderSceneAndUI(Runtime runtime) => Order.Add("render");
        public void RenderGuiAndPresent(Runtime runtime) => Order.Add("present");
        public bool IsAudible => false;
        public void Play(AudioSource source, float effectiveVolume) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float effectiveVolume) { }
        public void Dispose() { }
    }

    [Fact]
    public void Every_step_runs_in_the_written_order_and_a_failing_callback_stops_no_pass()
    {
        using var t = new TestHost();
        var order = new List<string>();
        var rec = new Recorder { Order = order };
        var rt = t.Runtime;
        rt.AddInputClaimer(rec);
        rt.AddInputProcessor(rec);
        rt.AddFrameUpdate(rec);
        rt.Audio.Backend = rec;
        rt.Renderer = rec;
        t.Host.Services.Gestures.Pinch += _ => order.Add("gestures");
        // One component that throws in every callback, then one that does not: the second still runs each time.
        var failing = t.Make("failing").AddComponent<Steps>();
        // A list of its own keeps the failing component's entries out of the order compared below.
        failing.Order = new List<string>();
        failing.Throw = true;
        var s = t.Make("steps").AddComponent<Steps>();
        s.Order = order;
        s.StartRoutine(s.EveryFrame());
        s.StartRoutine(s.EveryStep());
        s.StartRoutine(s.EveryEndOfFrame());
        s.Invoke(nameof(Steps.Delayed), 0f);
        // The setter's only effect is to record when tweens are advanced.
        t.Runtime.Tweens.To(() => 0f, _ => order.Add("tween"), 1f, 100f);
        var panel = UIFactory.CreateRect(UiKit.Canvas(t).Transform, "panel", new Vector2(100, 100));
        panel.SceneObject.AddComponent<KeySteps>().Order = order;
        t.Host.FrameTime = Clock.FixedStep; // one physics step a frame
        // This first step brings the routines to their waits; its entries are then cleared, so the
        // list holds just the frame that follows.
        t.Host.Step();

        order.Clear();
        t.Host.Input.QueueWheel(1); // so the gestures have something to report
        t.Host.PressKey(Key.Enter); // and the key takers
        t.Host.Step();
        // The whole list has to match, so a stage that runs twice, such as a delayed call repeated
        // within its own frame, fails just as a wrong order does.
        Assert.Equal(new[]
        {
            "claim", "input", "gestures",
            "fixed", "physics routine",
            "keys",
            "update", "routine", "delayed", "tween",
            "service", "audio",
            "late",
            "render", "gui", "present",
            "end of frame",
        }, order);
        // This list was not cleared after the first step, so its last four entries are those of
        // the second frame: every callback was still called after the one before it had thrown.
        Assert.Equal(new[] { "fixed", "update", "late", "gui" }, failing.Order.Skip(failing.Order.Count - 4));
    }
}
