namespace Ludo.Platform;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate: start to end, then end back to start, and so on.</summary>
    Yoyo,
}

/// <summary>
/// A running animation of one value, made by the extension methods in <see cref="TweenExtensions"/> or by
/// <see cref="TweenRunner.To"/>. Settings are fluent and meant to be chained right after creation:
/// <c>piece.Transform.ScaleTo(1.2f, 0.3f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(Done)</c>.
/// <para>The easing is <see cref="DefaultEase"/> (OutQuad) unless <see cref="SetEase(Ease)"/> picks another.</para>
/// <para>The value at any moment is worked out from the time elapsed on the runtime's clock since the tween started
/// (game time, or unscaled time after <c>SetUpdate(true)</c>), never from a sum of frame steps, so the value a given
/// time after the start is always the same. The start value is read when the tween starts running: at creation, or,
/// with a delay, when the delay is over. Tweens are stepped once per frame by <see cref="TweenRunner"/>, after the
/// delayed calls and before the components' LateUpdate.</para>
/// <para>When the tween ends (on the frame its time is up, or at <see cref="Complete"/>), the final value is applied,
/// then the completion callback runs, once. <see cref="Kill"/> stops it where it is, with no callback.
/// A tween whose target object is destroyed is dropped without a word.</para>
/// </summary>
public abstract class Tween
{
    /// <summary>The easing a new tween uses.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Frame times are float steps summed into a double clock, so allow for rounding at the edges (as routines do).
    internal const double TimeTolerance = 1e-6;

    internal TweenRunner Runner;
    float _duration;
    float _delay;
    int _loops = 1;
    LoopType _loopType;
    Ease _ease = DefaultEase;
    float _amplitude = Easing.DefaultOvershoot;
    float _period;
    bool _unscaled;
    Action _onComplete;
    double _createdAt, _createdAtUnscaled;
    bool _started;
    bool _active = true;
    double _elapsed;
    bool _recyclable, _completed;

    internal Tween(object target, float duration) => Reset(target, duration);

    /// <summary>Every setting back to a new tween's, for <paramref name="target"/> and <paramref name="duration"/>.</summary>
    internal void Reset(object target, float duration)
    {
        Target = target;
        _duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = DefaultEase;
        _amplitude = Easing.DefaultOvershoot;
        _period = 0f;
        _unscaled = false;
        _onComplete = null;
        _createdAt = _createdAtUnscaled = 0;
        _started = false;
        _active = true;
        _elapsed = 0;
        _recyclable = false;
        _completed = false;
        Runner = null;
    }

    /// <summary>What the tween animates (a transform, a rect transform, or what <see cref="TweenRunner.To"/> was given).</summary>
    public object Target { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>True until the tween ends, is completed or is killed, or its target object is destroyed
    /// (also while it waits out its delay).</summary>
    public bool IsActive => _active && !TweenRunner.IsGone(Target);

    /// <summary>True while the tween is active and past its delay.</summary>
    public bool IsPlaying => IsActive && _started;

    /// <summary>Not yet ended, completed or killed (the runner checks the target itself).</summary>
    internal bool Alive => _active;

    /// <summary>Seconds the tween has run, loops included and the delay not; it stops growing when the tween ends.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Whether it runs on unscaled time (it keeps going while the game clock is paused).</summary>
    public bool IsUnscaled => _unscaled;

    // ---- settings ----

    /// <summary>Picks the easing curve, with its usual overshoot (back) or amplitude and period (elastic).</summary>
    public Tween SetEase(Ease ease) => SetEase(ease, Easing.DefaultAmplitudeOrOvershoot(ease), 0f);

    /// <summary>Picks the easing curve; see <see cref="Easing.Evaluate(Ease, float, float, float)"/> for what
    /// <paramref name="amplitudeOrOvershoot"/> and <paramref name="period"/> mean.</summary>
    public Tween SetEase(Ease ease, float amplitudeOrOvershoot, float period = 0f)
    {
        _ease = ease;
        _amplitude = amplitudeOrOvershoot;
        _period = period;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!_active) return this;
        _delay = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        if (_delay > 0f)
        {
            // The start value was read at creation; read it again when the wait is over.
            _started = false;
            _elapsed = 0;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween ends or is completed (not when killed).
    /// A second call replaces the first callback.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Lets the runner use this tween object again for a later tween of the same kind once this one has ended and its
    /// callback has run, so that tweens made over and over (a piece's hops) allocate nothing. Only for a caller that
    /// lets go of the handle by then: a handle kept past the end may point at another tween. A tween that is killed
    /// is never used again.
    /// </summary>
    public Tween SetRecyclable()
    {
        _recyclable = true;
        return this;
    }

    /// <summary>Ended (or completed) with its callback run, and marked recyclable: the runner may hand it out again.</summary>
    internal bool CanBeReused => _recyclable && _completed;

    /// <summary>With true the tween runs on unscaled time, so it keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        _unscaled = unscaled;
        return this;
    }

    // ---- control ----

    /// <summary>Stops the tween where it is; the value stays and the callback does not run.</summary>
    public void Kill()
    {
        _active = false;
    }

    /// <summary>Jumps to the end now and runs the callback. Finite loops end on their final value (a yoyo with an
    /// even number of loops ends back at the start); an endless tween ends at the end of the direction it is going.</summary>
    public void Complete()
    {
        if (!_active) return;
        if (TweenRunner.IsGone(Target)) { _active = false; return; }
        if (_loops < 0 && _started && _duration > 0f)
        {
            double e = Now() - StartTime;
            long loop = e <= 0 ? 0 : (long)Math.Floor(e / _duration);
            Finish(_loopType == LoopType.Yoyo && (loop & 1) == 1);
        }
        else Finish(FinalIsBackward);
    }

    // ---- stepping ----

    double Now() => _unscaled ? Runner.Runtime.Clock.UnscaledTime : Runner.Runtime.Clock.Time;

    double StartTime => (_unscaled ? _createdAtUnscaled : _createdAt) + _delay;

    bool FinalIsBackward => _loopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0;

    /// <summary>Called by the runner when the tween is created: notes the moment and, with no delay, reads the start value.</summary>
    internal void Begin(TweenRunner runner)
    {
        Runner = runner;
        _createdAt = runner.Runtime.Clock.Time;
        _createdAtUnscaled = runner.Runtime.Clock.UnscaledTime;
        Capture();
        _started = true;
    }

    /// <summary>Brings the value up to the clock. <paramref name="time"/> and <paramref name="unscaledTime"/> are the clock's now.</summary>
    internal void Step(double time, double unscaledTime)
    {
        double now = _unscaled ? unscaledTime : time;
        double startAt = StartTime;
        if (!_started)
        {
            if (now < startAt - TimeTolerance) return;
            Capture();
            _started = true;
        }
        double e = now - startAt;
        if (e < 0) e = 0;
        if (_loops > 0)
        {
            if (e >= (double)_duration * _loops - TimeTolerance) { Finish(FinalIsBackward); return; }
        }
        else if (_duration <= 0f)
        {
            // An endless tween of no length has nothing to loop through.
            Finish(false);
            return;
        }
        _elapsed = e;
        double position = e / _duration;
        double loop = Math.Floor(position);
        float fraction = (float)(position - loop);
        bool backward = _loopType == LoopType.Yoyo && ((long)loop & 1) == 1;
        float raw = backward ? 1f - fraction : fraction;
        Apply(EaseValue(raw), raw);
    }

    void Finish(bool backward)
    {
        if (!_started)
        {
            Capture();
            _started = true;
        }
        _active = false;
        _completed = true;
        if (_loops > 0) _elapsed = (double)_duration * _loops;
        float end = backward ? 0f : 1f;
        try { Apply(end, end); }
        catch (Exception e) { Log.Line($"Tween on {Target} could not set its final value: {e}"); }
        var callback = _onComplete;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Line($"Tween completion callback on {Target} failed: {e}"); }
    }

    /// <summary>The tween's easing at <paramref name="t"/> in [0, 1].</summary>
    internal float EaseValue(float t) => Easing.Evaluate(_ease, t, _amplitude, _period);

    /// <summary>Reads the start value from the target.</summary>
    internal abstract void Capture();

    /// <summary>Sets the target's value for eased progress <paramref name="eased"/> (0 start, 1 end; may leave [0, 1]
    /// for back and elastic curves) and un-eased progress <paramref name="raw"/> in [0, 1].
    /// Both are exactly 1 at the end and exactly 0 at the start.</summary>
    internal abstract void Apply(float eased, float raw);

    public override string ToString() => $"{GetType().Name}({Target}, {_duration}s)";
}
