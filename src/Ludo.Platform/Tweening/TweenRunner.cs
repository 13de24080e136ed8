namespace Ludo.Platform;

/// <summary>
/// Runs every tween of a runtime. The frame loop calls <see cref="Update"/> once per frame, after the delayed calls;
/// each tween works out its value from the runtime's clock (<see cref="Clock.Time"/>, or <see cref="Clock.UnscaledTime"/>
/// for unscaled tweens). Tweens made while the runner is stepping (in a completion callback, say) start stepping on
/// the next frame. A tween whose target object has been destroyed is dropped. See <see cref="Tween"/>.
/// </summary>
public sealed class TweenRunner
{
    readonly Runtime _rt;
    readonly List<Tween> _tweens = new();
    // Finished recyclable jumps and scale tweens, oldest first. One is used again only once several wait behind it,
    // so a handle someone held on to a little past its end (or compares with the next hop's) never meets its own
    // object again in the next few tweens.
    readonly Queue<JumpTween> _recycledJumps = new();
    readonly Queue<ScaleTween> _recycledScales = new();
    const int RecycleLag = 8, RecycleMax = 64;

    internal TweenRunner(Runtime rt) { _rt = rt; }

    internal Runtime Runtime => _rt;

    /// <summary>Number of active tweens (waiting out a delay or running).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Tweens any float from its value at the start to <paramref name="end"/>, through
    /// <paramref name="get"/> and <paramref name="set"/>. With a <paramref name="target"/>, <see cref="KillAll(object)"/>
    /// finds the tween by it, and a destroyed target object (or component or transform) drops the tween.</summary>
    public Tween To(Func<float> get, Action<float> set, float end, float duration, object target = null) =>
        Add(new FloatTween(get, set, end, duration, target));

    /// <summary>Kills (no callback) every active tween of <paramref name="target"/>; a scene object also stands for
    /// its transform and components. Returns how many were killed.</summary>
    public int KillAll(object target)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && Matches(t.Target, target)) { t.Kill(); n++; }
        }
        return n;
    }

    /// <summary>Kills (no callback) every active tween. Returns how many were killed.</summary>
    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].IsActive) { _tweens[i].Kill(); n++; }
        }
        return n;
    }

    /// <summary>A finished recyclable jump to make a new one of, or null.</summary>
    internal JumpTween TakeRecycledJump() => _recycledJumps.Count > RecycleLag ? _recycledJumps.Dequeue() : null;

    /// <summary>A finished recyclable scale tween to make a new one of, or null.</summary>
    internal ScaleTween TakeRecycledScale() => _recycledScales.Count > RecycleLag ? _recycledScales.Dequeue() : null;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Begin(this); // reads the start value now; a delay set afterwards reads it again later
        _tweens.Add(tween);
        return tween;
    }

    internal void Update()
    {
        var clock = _rt.Clock;
        double time = clock.Time, unscaled = clock.UnscaledTime;
        int count = _tweens.Count; // tweens added during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive) continue;
            if (IsGone(t.Target)) { t.Kill(); continue; }
            try { t.Step(time, unscaled); }
            catch (Exception e)
            {
                Log.Line($"Tween {t} failed and was stopped: {e}");
                t.Kill();
            }
        }
        // Drop the finished ones, keeping the order of the rest; the recyclable ones wait to be used again.
        int keep = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive)
            {
                if (t.CanBeReused)
                {
                    if (t is JumpTween j) { if (_recycledJumps.Count < RecycleMax) _recycledJumps.Enqueue(j); }
                    else if (t is ScaleTween sc && _recycledScales.Count < RecycleMax) _recycledScales.Enqueue(sc);
                }
                continue;
            }
            if (keep != i) _tweens[keep] = t;
            keep++;
        }
        if (keep < _tweens.Count) _tweens.RemoveRange(keep, _tweens.Count - keep);
    }

    /// <summary>True when the tween's target belongs to a destroyed object.</summary>
    internal static bool IsGone(object target) => target switch
    {
        Transform tr => tr.SceneObject.IsDestroyed,
        Component c => c._destroyed || c.SceneObject == null || c.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    static bool Matches(object tweenTarget, object target)
    {
        if (ReferenceEquals(tweenTarget, target)) return true;
        if (target is SceneObject o)
        {
            return tweenTarget switch
            {
                Transform tr => tr.SceneObject == o,
                Component c => c.SceneObject == o,
                _ => false,
            };
        }
        return false;
    }
}
