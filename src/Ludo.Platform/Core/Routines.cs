using System.Collections;

namespace Ludo.Platform;

/// <summary>Wait instruction: resume after this many seconds of game time. Instances hold only the
/// duration, so one instance can be kept and yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait instruction: resume after this many seconds of unscaled time.</summary>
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

    static readonly Dictionary<float, WaitForSeconds> SecondsCache = new();
}

/// <summary>A running routine: a C# iterator stepped by the frame loop.
/// Yield <c>null</c> (one frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForPhysicsStep"/>, another <see cref="Routine"/> (wait until it ends)
/// or a nested <see cref="IEnumerator"/> (run it in place, then carry on).</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, Realtime, EndOfFrame, Physics, Routine }

    internal readonly Component Owner;
    public string Name { get; }
    // The iterator running now, and the ones it runs inside (made only when a routine runs a nested iterator).
    IEnumerator _top;
    Stack<IEnumerator> _outer;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long ReadyFrame;
    internal Routine WaitingOn;
    internal bool Queued;

    public bool IsDone { get; internal set; }

    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner; Name = name; _top = body;
    }

    internal int Depth => _top == null ? 0 : 1 + (_outer?.Count ?? 0);

    internal IEnumerator Top => _top;

    internal void Push(IEnumerator nested)
    {
        if (_top != null) (_outer ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    internal void Pop() => _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;

    internal void ClearBodies()
    {
        _top = null;
        _outer?.Clear();
    }

    public override string ToString() => $"Routine({Name ?? "unnamed"} on {Owner})";
}

/// <summary>Steps every routine of the runtime at the points of the frame order (see <see cref="FrameLoop"/>).</summary>
public sealed class RoutineRunner
{
    readonly Runtime _rt;
    readonly List<Routine> _frame = new();     // waiting a frame, seconds, or another routine
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _physics = new();
    readonly List<Routine> _swap = new();
    readonly List<Routine> _all = new();

    internal RoutineRunner(Runtime rt) { _rt = rt; }

    /// <summary>Number of routines alive.</summary>
    public int Count => _all.Count;

    internal Routine Start(Component owner, string name, IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        if (owner._destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Line($"Routine {name ?? "unnamed"} not started: {owner.SceneObject.Name} is inactive");
            return null;
        }
        var r = new Routine(owner, name, body);
        _all.Add(r);
        Advance(r); // the first step runs inside the start call
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.Owner == owner && !r.IsDone && r.Name == name) Finish(r);
        }
    }

    internal void Stop(Routine r)
    {
        if (r != null && !r.IsDone) Finish(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner && !_all[i].IsDone) Finish(_all[i]);
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner.SceneObject == obj && !_all[i].IsDone) Finish(_all[i]);
    }

    internal bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner && !_all[i].IsDone && _all[i].Name == name) return true;
        return false;
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        r.ClearBodies();
    }

    /// <summary>Runs one step of <paramref name="r"/> and files it under its next wait.</summary>
    void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (r.Depth == 0) { Finish(r); return; }
            var it = r.Top;
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Line($"Routine {r.Name ?? "unnamed"} on {r.Owner.SceneObject.Name} failed: {e}");
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more) { r.Pop(); continue; }
            var y = it.Current;
            switch (y)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame; r.ReadyFrame = _rt.Clock.FrameCount + 1; File(r, _frame); return;
                case WaitForSeconds s:
                    r.Kind = Routine.WaitKind.Seconds; r.WakeAt = _rt.Clock.Time + s.Seconds; File(r, _frame); return;
                case WaitForSecondsRealtime s:
                    r.Kind = Routine.WaitKind.Realtime; r.WakeAt = _rt.Clock.UnscaledTime + s.Seconds; File(r, _frame); return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame; File(r, _endOfFrame); return;
                case WaitForPhysicsStep:
                    r.Kind = Routine.WaitKind.Physics; r.ReadyFrame = _rt.PhysicsStepCount + 1; File(r, _physics); return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = Routine.WaitKind.Routine; r.WaitingOn = other; File(r, _frame); return;
                case IEnumerator nested:
                    r.Push(nested); continue;
                default:
                    // Any other value waits one frame.
                    r.Kind = Routine.WaitKind.Frame; r.ReadyFrame = _rt.Clock.FrameCount + 1; File(r, _frame); return;
            }
        }
    }

    static void File(Routine r, List<Routine> list) { list.Add(r); }

    /// <summary>Resumes the routines waiting for a physics step (after the components' FixedUpdate).</summary>
    internal void RunPhysics() => Pump(_physics, Routine.WaitKind.Physics);

    /// <summary>Resumes routines waiting a frame, seconds, or another routine.</summary>
    internal void RunFrame() => Pump(_frame, Routine.WaitKind.Frame);

    internal void RunEndOfFrame() => Pump(_endOfFrame, Routine.WaitKind.EndOfFrame);

    void Pump(List<Routine> list, Routine.WaitKind pass)
    {
        if (list.Count == 0) return;
        // Routines filed during this pass (including those resumed here) wait for the next pass.
        _swap.Clear();
        _swap.AddRange(list);
        list.Clear();
        for (int i = 0; i < _swap.Count; i++)
        {
            var r = _swap[i];
            if (r.IsDone) continue;
            if (!Ready(r, pass)) { list.Add(r); continue; }
            Advance(r);
        }
        _swap.Clear();
    }

    bool Ready(Routine r, Routine.WaitKind pass)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.Frame: return _rt.Clock.FrameCount >= r.ReadyFrame;
            case Routine.WaitKind.Seconds: return _rt.Clock.Time >= r.WakeAt - 1e-6;
            case Routine.WaitKind.Realtime: return _rt.Clock.UnscaledTime >= r.WakeAt - 1e-6;
            case Routine.WaitKind.Routine: return r.WaitingOn.IsDone;
            case Routine.WaitKind.Physics: return _rt.PhysicsStepCount >= r.ReadyFrame;
            default: return pass == Routine.WaitKind.EndOfFrame;
        }
    }

    /// <summary>Drops finished routines from the bookkeeping (end of frame).</summary>
    internal void Compact()
    {
        _all.RemoveAll(static r => r.IsDone);
        _frame.RemoveAll(static r => r.IsDone);
        _physics.RemoveAll(static r => r.IsDone);
        _endOfFrame.RemoveAll(static r => r.IsDone);
    }
}
