/*
 * Runs iterators as routines on a component and checks when each kind of wait resumes, what ends a
 * routine, and what handles and reusable bodies do afterwards. A test makes a TestHost, adds a
 * component, starts iterators on it and steps the frames by hand, then compares the events they
 * wrote. The first stretch of a routine runs inside StartRoutine, so events already exist before
 * any frame is stepped. Ended routines are cleared at the end of a frame, so the tests of reuse
 * step past that point before they start the next one.
 */
using System.Collections;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because the last test counts allocated bytes.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class RoutineTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Stays at -1 until the wait is over, so a test can tell "not resumed yet" from a
        /// resumption at time zero.
        /// </summary>
        public double ResumedAt = -1;
        public long ResumedFrame = -1;

        public IEnumerator WaitThenMark(float seconds)
        {
            Events.Add("first");
            yield return new WaitForSeconds(seconds);
            ResumedAt = Runtime.Clock.Time;
            ResumedFrame = Runtime.Clock.FrameCount;
            Events.Add("resumed");
        }

        /// <summary>
        /// Writes once inside the start and once at each later resumption, so the number of labels
        /// shows how often the routine ran.
        /// </summary>
        public IEnumerator Forever(string label)
        {
            while (true) { Events.Add(label); yield return null; }
        }

        public IEnumerator PhysicsWaiter()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                // The step number lets a test check that no step was missed, and the suffix
                // appears only if the clock says this code runs outside a physics step.
                Events.Add("physics@" + Runtime.PhysicsStepCount + (Runtime.Clock.InPhysicsStep ? "" : "!outside"));
            }
        }

        public IEnumerator Outer()
        {
            Events.Add("outer-start");
            yield return Inner();
            Events.Add("outer-end");
        }

        IEnumerator Inner()
        {
            Events.Add("inner");
            yield return new WaitForSeconds(0.1f);
            Events.Add("inner-end");
        }

        /// <summary>
        /// Reached through its name as a string in Invoke, so renaming it breaks the delayed call
        /// test without a compile error.
        /// </summary>
        public void Ping() => Events.Add("ping@" + Runtime.Clock.FrameCount);
    }

    [Fact]
    public void A_wait_of_0_6_seconds_resumes_on_the_36th_frame_and_the_first_step_runs_inside_start()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        // One frame runs first, so the expected frame and time below are offsets from a clock that
        // is already going.
        t.Host.Step(1);
        long startFrame = t.Runtime.Clock.FrameCount;
        double startTime = t.Runtime.Clock.Time;
        p.StartRoutine("Wait", p.WaitThenMark(0.6f));
        Assert.Equal(new[] { "first" }, p.Events); // ran inside the start call

        // At 60 frames a second, 0.6 s is 36 frames; after 35 of them only about 0.583 s have
        // passed and the routine must still wait.
        t.Host.Step(35);
        Assert.Equal(-1, p.ResumedAt);
        t.Host.Step(1);
        Assert.Equal(startFrame + 36, p.ResumedFrame);
        // Compared to five decimals, because 0.6f and the summed frame times are not exact.
        Assert.Equal(startTime + 0.6, p.ResumedAt, 5);
    }

    [Fact]
    public void Stop_by_name_stops_every_routine_of_that_name_and_only_those()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        p.StartRoutine("Capture", p.Forever("a"));
        p.StartRoutine("Capture", p.Forever("b")); // the same name twice runs twice
        p.StartRoutine("Music", p.Forever("m"));
        t.Host.Step(2);
        Assert.True(p.IsRoutineRunning("Capture"));
        p.StopRoutine("Capture");
        // Cleared after the stop, so the list holds only what the next three frames add: one "m"
        // each and nothing from either Capture routine.
        p.Events.Clear();
        t.Host.Step(3);
        Assert.Equal(new[] { "m", "m", "m" }, p.Events);
        Assert.False(p.IsRoutineRunning("Capture"));
        Assert.True(p.IsRoutineRunning("Music"));
    }

    [Fact]
    public void A_routine_can_stop_itself_by_name_from_inside()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        IEnumerator SelfStopping()
        {
            p.Events.Add("before");
            yield return null;
            // The body is running while it stops itself, so it still goes on to its next yield; it
            // is just not resumed from there.
            p.StopRoutine("Turn");
            yield return null;
            p.Events.Add("never");
        }
        p.StartRoutine("Turn", SelfStopping());
        t.Host.Step(5);
        Assert.Equal(new[] { "before" }, p.Events);
    }

    [Fact]
    public void Physics_step_waits_resume_inside_each_physics_step_50_times_a_second()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        p.StartRoutine("Phys", p.PhysicsWaiter());
        t.Host.Step(60); // one second at 60 frames
        // The start only reaches the first yield and writes nothing, so 50 events are 50
        // resumptions.
        Assert.Equal(50, p.Events.Count);
        Assert.All(p.Events, e => Assert.DoesNotContain("outside", e));
        Assert.Equal("physics@1", p.Events[0]);
        Assert.Equal("physics@50", p.Events[^1]);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines()
    {
        using var t = new TestHost();
        var a = t.Make("a").AddComponent<Probe>();
        var b = t.Make("b").AddComponent<Probe>();
        a.StartRoutine("R", a.Forever("a"));
        b.StartRoutine("R", b.Forever("b"));
        a.SceneObject.SetActive(false);
        t.Runtime.Destroy(b.SceneObject);
        t.Host.Step(1); // destroyed at the end of this frame
        // Drops what both wrote inside their starts and up to the frame of the destruction; the
        // frames after it must stay silent.
        a.Events.Clear(); b.Events.Clear();
        t.Host.Step(3);
        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
        a.SceneObject.SetActive(true);
        t.Host.Step(2);
        Assert.Empty(a.Events); // stopped routines do not come back
    }

    [Fact]
    public void A_nested_iterator_runs_in_place()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        p.StartRoutine("Outer", p.Outer());
        // The inner iterator also begins inside the start call and runs up to its 0.1 s wait, with
        // no frame in between.
        Assert.Equal(new[] { "outer-start", "inner" }, p.Events);
        t.Host.RunFor(0.2);
        Assert.Equal(new[] { "outer-start", "inner", "inner-end", "outer-end" }, p.Events);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_and_can_be_cancelled_by_name()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        t.Host.Step(1);
        long f0 = t.Runtime.Clock.FrameCount;
        // Two calls of one name are pending together, due 15 and 30 frames after f0.
        p.Invoke("Ping", 0.25f);
        p.Invoke("Ping", 0.5f);
        Assert.True(p.IsInvoking("Ping"));
        t.Host.Step(14);
        Assert.Empty(p.Events);
        t.Host.Step(1); // 15 frames = 0.25 s
        Assert.Equal(new[] { "ping@" + (f0 + 15) }, p.Events);
        // The first call has already run, so this takes away the one due at f0 + 30; the second of
        // frames that follows goes well past that point.
        p.CancelInvoke("Ping");
        t.Host.RunFor(1);
        Assert.Single(p.Events);
        p.Invoke("NoSuchMethod", 0.1f); // logged, never thrown
        // Goes past the 0.1 s, so an exception would fail the test whether it came from the call
        // or when the delay ran out.
        t.Host.RunFor(0.2);
    }

    [Fact]
    public void End_of_frame_waits_run_after_late_update()
    {
        using var t = new TestHost();
        var order = new List<string>();
        var o = t.Make("o");
        var rec = o.AddComponent<OrderRecorder>();
        // Must be set before the first step, since the recorder's callbacks write to this list
        // without a null check.
        rec.Order = order;
        IEnumerator EndOfFrame()
        {
            while (true) { yield return Wait.EndOfFrame; order.Add("end"); }
        }
        rec.StartRoutine("E", EndOfFrame());
        t.Host.Step(1);
        // The first frame is thrown away, so the comparison covers one whole frame with the
        // routine already waiting.
        order.Clear();
        t.Host.Step(1);
        // Physics steps are left out because 50 of them are spread over 60 frames, so a frame may
        // have one or none.
        Assert.Equal(new[] { "update", "late", "gui", "end" }, order.Where(s => s != "fixed").ToArray());
    }

    sealed class OrderRecorder : Component
    {
        public List<string> Order;
        public override void FixedUpdate() => Order.Add("fixed");
        public override void Update() => Order.Add("update");
        public override void LateUpdate() => Order.Add("late");
        public override void OnGUI() => Order.Add("gui");
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_never_reaches_the_routine_that_uses_its_state_next()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        IEnumerator Once()
        {
            p.Events.Add("once");
            yield return null;
        }
        var old = p.StartRoutine("Short", Once());
        Assert.False(old.IsDone);
        t.Host.Step(2); // it ends, and the end of the frame clears it away
        Assert.True(old.IsDone);

        var next = p.StartRoutine("Long", p.Forever("long"));
        Assert.Same(old.State, next.State); // the same state object, used again
        Assert.True(old.IsDone);
        Assert.False(next.IsDone);
        // Both handles hold the same State object and still differ, so neither equality nor IsDone
        // can rest on that reference alone.
        Assert.NotEqual(old, next);
        Assert.Equal("Short", old.Name);

        // Stopping through the old handle does nothing; waiting on it does not wait.
        p.StopRoutine(old);
        IEnumerator WaitOnOld()
        {
            yield return old;
            p.Events.Add("waited");
        }
        p.Events.Clear();
        p.StartRoutine("Waiter", WaitOnOld()); // carries on inside the start
        t.Host.Step(2);
        // "waited" comes first because it was written inside the start; the two "long" entries,
        // one a frame, show that the stop through the old handle did not reach the new routine.
        Assert.Equal(new[] { "waited", "long", "long" }, p.Events);
        Assert.True(p.IsRoutineRunning("Long"));
        Assert.False(p.IsRoutineRunning("Short"));

        // The new handle still reaches its own routine.
        p.StopRoutine(next);
        Assert.True(next.IsDone);
        p.Events.Clear();
        t.Host.Step(2);
        Assert.Empty(p.Events);

        // A start on an inactive object gives a handle that is ended already.
        p.SceneObject.SetActive(false);
        var none = p.StartRoutine("Never", p.Forever("never"));
        Assert.True(none.IsDone);
        // Such a handle equals the default value, so a default handle also reads as ended.
        Assert.Equal(default, none);
    }

    /// <summary>A body used again and again, as the game's move does: counts its steps and how often it was let go.</summary>
    sealed class CountingBody : IReusableRoutine
    {
        /// <summary>
        /// Length is how many steps MoveNext grants before it returns false. Steps and Released add
        /// up over all starts, since Again resets only the position.
        /// </summary>
        public int Steps, Released, Length = 3;
        public bool Throw;
        int _at;
        /// <summary>
        /// Call it before each new start: a body that has run out stays at Length and would return
        /// false at its first step. It returns the body so that it can stand inside the
        /// StartRoutine call.
        /// </summary>
        public CountingBody Again() { _at = 0; return this; }
        public object Current => null;
        public bool MoveNext()
        {
            // Fails on the second step, so the first one succeeds inside the start and the
            // exception comes up during a frame.
            if (Throw && _at == 1) throw new InvalidOperationException("a failing step");
            if (_at >= Length) return false;
            _at++;
            Steps++;
            return true;
        }
        public void Reset() { }
        public void Release() => Released++;
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Nested means that another
    /// iterator yields the body instead of the body being started itself.
    /// </summary>
    public enum BodyEnd { RunsOut, StoppedByName, StoppedByHandle, StopsAll, Fails, OwnerDeactivated, OwnerDestroyed, Nested }

    [Theory]
    [InlineData(BodyEnd.RunsOut)]
    [InlineData(BodyEnd.StoppedByName)]
    [InlineData(BodyEnd.StoppedByHandle)]
    [InlineData(BodyEnd.StopsAll)]
    [InlineData(BodyEnd.Fails)]
    [InlineData(BodyEnd.OwnerDeactivated)]
    [InlineData(BodyEnd.OwnerDestroyed)]
    [InlineData(BodyEnd.Nested)]
    public void A_reusable_body_is_let_go_once_per_start_however_its_routine_ends(BodyEnd end)
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        // With 2 steps the body runs out in the frames stepped below; with 100 it would outlive
        // the test, so only the tested ending can finish it.
        var body = new CountingBody { Length = end == BodyEnd.RunsOut || end == BodyEnd.Nested ? 2 : 100, Throw = end == BodyEnd.Fails };
        IEnumerator Outer()
        {
            yield return body;
            p.Events.Add("outer goes on");
            yield return null;
        }
        var handle = end == BodyEnd.Nested ? p.StartRoutine("R", Outer()) : p.StartRoutine("R", body);
        Assert.Equal(1, body.Steps); // the first step ran inside the start
        Assert.Equal(0, body.Released);
        t.Host.Step(1);
        // RunsOut, Fails and Nested have no case because they end by themselves: Fails in the
        // frame just stepped, the other two when MoveNext returns false in the next frames.
        switch (end)
        {
            case BodyEnd.StoppedByName: p.StopRoutine("R"); break;
            case BodyEnd.StoppedByHandle: p.StopRoutine(handle); break;
            case BodyEnd.StopsAll: p.StopAllRoutines(); break;
            case BodyEnd.OwnerDeactivated: p.SceneObject.SetActive(false); break;
            case BodyEnd.OwnerDestroyed: t.Runtime.Destroy(p.SceneObject); break;
        }
        // More than one frame, because a destroyed owner goes only at the end of a frame.
        t.Host.Step(3);
        Assert.Equal(1, body.Released);
        Assert.True(handle.IsDone);
        if (end == BodyEnd.Nested) Assert.Equal(new[] { "outer goes on" }, p.Events);
        t.Host.Step(3);
        Assert.Equal(1, body.Released); // never twice

        // Started again, it runs again from its first step.
        if (end is BodyEnd.OwnerDeactivated) p.SceneObject.SetActive(true);
        if (end is BodyEnd.OwnerDestroyed) return;
        body.Throw = false;
        int steps = body.Steps;
        p.StartRoutine("R", body.Again());
        // Steps is a running total, so one more than before means that the first step ran inside
        // this start.
        Assert.Equal(steps + 1, body.Steps);
    }

    [Fact]
    public void A_reusable_body_that_cannot_start_is_let_go_at_once_and_a_body_run_again_allocates_nothing()
    {
        using var t = new TestHost();
        var p = t.Make("p").AddComponent<Probe>();
        var body = new CountingBody { Length = 1 };
        p.SceneObject.SetActive(false);
        Assert.True(p.StartRoutine("R", body).IsDone);
        Assert.Equal(0, body.Steps);
        // A refused start still releases the body, although none of its steps ran.
        Assert.Equal(1, body.Released);

        p.SceneObject.SetActive(true);
        // Three rounds before the count let the engine create what it keeps for later rounds. In
        // each round the body steps once in the start, runs out in the first frame and is cleared
        // before the next start.
        for (int i = 0; i < 3; i++) { p.StartRoutine("R", body.Again()); t.Host.Step(3); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { p.StartRoutine("R", body.Again()); t.Host.Step(3); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One refused start, 3 rounds before the count and 50 counted ones make 54.
        Assert.Equal(54, body.Released);
    }
}
