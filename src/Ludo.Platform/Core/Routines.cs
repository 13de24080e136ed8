using System.Collections;

namespace Ludo.Platform;

/// <summary>Wait instruction: resume after this many seconds of game time. Instances hold only the
/// duration, so one instance can be kept and yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait instruction: resume after this many seconds of unscaled time. Instances hold only the duration,
/// so one instance can be kept and yielded again and again.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Wait instruction: resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait instruction: resume at the next physics step, after the components' physics callbacks.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Handy shared wait instructions. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitForPhysicsStep PhysicsStep => WaitForPhysicsStep.Instance;
    /// <summary>A wait of <paramref name="s"/> seconds; the same object for the same duration (so a routine that
    /// waits the same time again and again allocates nothing). Any thread.</summary>
    public static WaitForSeconds Seconds(float s)
    {
        lock (SecondsCache)
        {
            if (SecondsCache.TryGetValue(s, out var w)) return w;
            w = new WaitForSeconds(s);
            if (SecondsCache.Count < 256) SecondsCache[s] = w;
            return w;
        }
    }

    /// <summary>A wait of <paramref name="s"/> seconds of unscaled time; the same object for the same duration, as
    /// <see cref="Seconds"/> (the music waits out each track's length, the same few lengths again and again). Any thread.</summary>
    public static WaitForSecondsRealtime Realtime(float s)
    {
        lock (RealtimeCache)
        {
            if (RealtimeCache.TryGetValue(s, out var w)) return w;
            w = new WaitForSecondsRealtime(s);
            if (RealtimeCache.Count < 256) RealtimeCache[s] = w;
            return w;
        }
    }

    static readonly Dictionary<float, WaitForSeconds> SecondsCache = new();
    static readonly Dictionary<float, WaitForSecondsRealtime> RealtimeCache = new();
}

/// <summary>A routine body that can be run again once a routine has finished with it, so that a routine started
/// over and over (a piece's move, a capture) allocates nothing. The engine calls <see cref="Release"/> exactly once for
/// each start: when the body has run to its end, or at the end of the frame in which its routine was stopped, failed
/// or lost its owner, or at once when the routine could not start. After that the engine never touches the body
/// again, and its owner may hand it out for the next start.</summary>
public interface IReusableRoutine : IEnumerator
{
    void Release();
}

/// <summary>
/// The handle of a started routine (a C# iterator stepped by the frame loop), returned by
/// <see cref="Component.StartRoutine(string, IEnumerator)"/>. The engine keeps the routine's state in an object it
/// uses again for a later routine once this one has ended; the handle remembers which run of that object it stands
/// for, so a handle kept after its routine ended stays ended: it never reports, waits on or stops the routine that
/// uses the object next. The default handle (what a start on an inactive object returns) is ended too.
/// <para>A routine yields <c>null</c> (one frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForPhysicsStep"/>, another routine's handle (wait until it ends)
/// or a nested <see cref="IEnumerator"/> (run it in place, then carry on).</para>
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    readonly RoutineState _state;
    readonly int _run;

    internal Routine(RoutineState state)
    {
        _state = state;
        _run = state.Run;
        Name = state.Name;
    }

    /// <summary>The name the routine was started under (null for an unnamed one).</summary>
    public string Name { get; }

    /// <summary>True once the routine has ended (run to its end, stopped, failed, or its owner gone).</summary>
    public bool IsDone => Live == null;

    /// <summary>The routine's state while this run of it lasts; null once it has ended.</summary>
    internal RoutineState Live => _state != null && _state.Run == _run && !_state.Done ? _state : null;

    /// <summary>The engine's object behind the handle, whichever routine uses it now (tests look at its reuse).</summary>
    internal RoutineState State => _state;

    /// <summary>No routine at all: the handle of a start that did not happen.</summary>
    internal bool IsEmpty => _state == null;

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _run == other._run;
    public override bool Equals(object obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_state, _run);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);

    public override string ToString()
    {
        var live = Live;
        return live != null ? $"Routine({Name ?? "unnamed"} on {live.Owner})" : $"Routine({Name ?? "unnamed"}, ended)";
    }
}

/// <summary>What the engine keeps of one running routine. Used again for a later routine once this one has ended and
/// the end of the frame has cleared it out of every list; <see cref="Run"/> counts the uses.</summary>
internal sealed class RoutineState
{
    internal enum WaitKind { Frame, Seconds, Realtime, EndOfFrame, Physics, Routine }

    internal Component Owner;
    internal string Name;
    // The iterator running now, and the ones it runs inside (made only when a routine runs a nested iterator).
    IEnumerator _top;
    Stack<IEnumerator> _outer;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long ReadyFrame;
    internal Routine WaitingOn;
    internal bool Done;
    /// <summary>Which use of this object the routine is: raised when a routine ends, so its handles go stale.</summary>
    internal int Run;

    internal void Begin(Component owner, string name, IEnumerator body)
    {
        Owner = owner; Name = name; _top = body;
        Kind = WaitKind.Frame; WakeAt = 0; ReadyFrame = 0; WaitingOn = default;
        Done = false;
    }

    internal void End()
    {
        Done = true;
        unchecked { Run++; }
    }

    internal int Depth => _top == null ? 0 : 1 + (_outer?.Count ?? 0);

    internal IEnumerator Top => _top;

    internal void Push(IEnumerator nested)
    {
        if (_top != null) (_outer ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    /// <summary>The iterator running now has run to its end: it is let go, and the one it ran inside carries on.</summary>
    internal void Pop()
    {
        var finished = _top;
        _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;
        Release(finished);
    }

    /// <summary>Lets go of the iterators still held (the routine was stopped or failed) and of everything else.</summary>
    internal void Clear()
    {
        var top = _top;
        _top = null;
        Release(top);
        if (_outer != null)
            while (_outer.Count > 0) Release(_outer.Pop());
        Owner = null; Name = null; WaitingOn = default;
    }

    static void Release(IEnumerator body)
    {
        if (body is not IReusableRoutine reusable) return;
        try { reusable.Release(); }
        catch (Exception e) { Log.Line($"Routine body {body.GetType().Name} could not be let go: {e}"); }
    }
}

/// <summary>Steps every routine of the runtime at the points of the frame order (see <see cref="FrameLoop"/>).
/// The state of an ended routine is kept to be used again, so starting routines allocates nothing once a few have
/// run (beyond what the routine's own iterator costs: nothing for an <see cref="IReusableRoutine"/>).</summary>
public sealed class RoutineRunner
{
    readonly Runtime _rt;
    readonly List<RoutineState> _frame = new();     // waiting a frame, seconds, or another routine
    readonly List<RoutineState> _endOfFrame = new();
    readonly List<RoutineState> _physics = new();
    readonly List<RoutineState> _swap = new();
    readonly List<RoutineState> _all = new();
    readonly List<RoutineState> _ended = new();
    readonly Stack<RoutineState> _spare = new();
    const int SpareMax = 256;

    internal RoutineRunner(Runtime rt) { _rt = rt; }

    /// <summary>Number of routines alive.</summary>
    public int Count => _all.Count;

    /// <summary>How many routines have been started so far: those asked to start (the ones refused on an inactive
    /// object too) and the iterators routines yield to run in place. A measuring aid: a frame that starts a routine
    /// may allocate its iterator, and steady frames allocate nothing.</summary>
    public long Starts { get; private set; }

    internal Routine Start(Component owner, string name, IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        Starts++;
        if (owner._destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Line($"Routine {name ?? "unnamed"} not started: {owner.SceneObject.Name} is inactive");
            if (body is IReusableRoutine reusable) reusable.Release();
            return default;
        }
        var r = _spare.Count > 0 ? _spare.Pop() : new RoutineState();
        r.Begin(owner, name, body);
        var handle = new Routine(r);
        _all.Add(r);
        Advance(r); // the first step runs inside the start call
        return handle;
    }

    internal void Stop(Component owner, string name)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.Owner == owner && !r.Done && r.Name == name) r.End();
        }
    }

    internal void Stop(Routine routine) => routine.Live?.End();

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner && !_all[i].Done) _all[i].End();
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _all.Count; i++)
            if (!_all[i].Done && _all[i].Owner.SceneObject == obj) _all[i].End();
    }

    internal bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner && !_all[i].Done && _all[i].Name == name) return true;
        return false;
    }

    /// <summary>Runs one step of <paramref name="r"/> and files it under its next wait.</summary>
    void Advance(RoutineState r)
    {
        while (true)
        {
            if (r.Done) return;
            if (r.Depth == 0) { r.End(); return; }
            var it = r.Top;
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Line($"Routine {r.Name ?? "unnamed"} on {r.Owner.SceneObject.Name} failed: {e}");
                r.End();
                return;
            }
            if (r.Done) return; // stopped from inside its own step
            if (!more) { r.Pop(); continue; }
            var y = it.Current;
            switch (y)
            {
                case null:
                    r.Kind = RoutineState.WaitKind.Frame; r.ReadyFrame = _rt.Clock.FrameCount + 1; File(r, _frame); return;
                case WaitForSeconds s:
                    r.Kind = RoutineState.WaitKind.Seconds; r.WakeAt = _rt.Clock.Time + s.Seconds; File(r, _frame); return;
                case WaitForSecondsRealtime s:
                    r.Kind = RoutineState.WaitKind.Realtime; r.WakeAt = _rt.Clock.UnscaledTime + s.Seconds; File(r, _frame); return;
                case WaitForEndOfFrame:
                    r.Kind = RoutineState.WaitKind.EndOfFrame; File(r, _endOfFrame); return;
                case WaitForPhysicsStep:
                    r.Kind = RoutineState.WaitKind.Physics; r.ReadyFrame = _rt.PhysicsStepCount + 1; File(r, _physics); return;
                case Routine other:
                    // The handle of a start that did not happen waits a frame, as any other value does.
                    if (other.IsEmpty) goto default;
                    if (other.IsDone) continue;
                    r.Kind = RoutineState.WaitKind.Routine; r.WaitingOn = other; File(r, _frame); return;
                case IEnumerator nested:
                    Starts++;
                    r.Push(nested); continue;
                default:
                    // Any other value waits one frame.
                    r.Kind = RoutineState.WaitKind.Frame; r.ReadyFrame = _rt.Clock.FrameCount + 1; File(r, _frame); return;
            }
        }
    }

    static void File(RoutineState r, List<RoutineState> list) { list.Add(r); }

    /// <summary>Resumes the routines waiting for a physics step (after the components' FixedUpdate).</summary>
    internal void RunPhysics() => Pump(_physics, RoutineState.WaitKind.Physics);

    /// <summary>Resumes routines waiting a frame, seconds, or another routine.</summary>
    internal void RunFrame() => Pump(_frame, RoutineState.WaitKind.Frame);

    internal void RunEndOfFrame() => Pump(_endOfFrame, RoutineState.WaitKind.EndOfFrame);

    void Pump(List<RoutineState> list, RoutineState.WaitKind pass)
    {
        if (list.Count == 0) return;
        // Routines filed during this pass (including those resumed here) wait for the next pass.
        _swap.Clear();
        _swap.AddRange(list);
        list.Clear();
        for (int i = 0; i < _swap.Count; i++)
        {
            var r = _swap[i];
            if (r.Done) continue;
            if (!Ready(r, pass)) { list.Add(r); continue; }
            Advance(r);
        }
        _swap.Clear();
    }

    bool Ready(RoutineState r, RoutineState.WaitKind pass)
    {
        switch (r.Kind)
        {
            case RoutineState.WaitKind.Frame: return _rt.Clock.FrameCount >= r.ReadyFrame;
            case RoutineState.WaitKind.Seconds: return _rt.Clock.Time >= r.WakeAt - 1e-6;
            case RoutineState.WaitKind.Realtime: return _rt.Clock.UnscaledTime >= r.WakeAt - 1e-6;
            case RoutineState.WaitKind.Routine: return r.WaitingOn.IsDone;
            case RoutineState.WaitKind.Physics: return _rt.PhysicsStepCount >= r.ReadyFrame;
            default: return pass == RoutineState.WaitKind.EndOfFrame;
        }
    }

    /// <summary>Drops finished routines from the bookkeeping (end of frame): their iterators are let go and their
    /// state is kept for routines started later.</summary>
    internal void Compact()
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Done) _ended.Add(_all[i]);
        if (_ended.Count == 0) return;
        _all.RemoveAll(static r => r.Done);
        _frame.RemoveAll(static r => r.Done);
        _physics.RemoveAll(static r => r.Done);
        _endOfFrame.RemoveAll(static r => r.Done);
        // Out of every list now: let go of the bodies (which may hand them out again) and keep the state.
        for (int i = 0; i < _ended.Count; i++)
        {
            var r = _ended[i];
            r.Clear();
            if (_spare.Count < SpareMax) _spare.Push(r);
        }
        _ended.Clear();
    }
}
