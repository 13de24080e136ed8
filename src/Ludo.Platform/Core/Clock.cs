namespace Ludo.Platform;

/// <summary>
/// The game's clock. It belongs to the host, which advances it once per frame with the real frame time
/// (the desktop host) or with a chosen step (the headless host). Nothing in the engine reads the wall clock.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    double _time, _unscaledTime, _sceneStart, _fixedTime;
    float _deltaTime, _unscaledDeltaTime;

    /// <summary>Multiplies game time; 0 pauses the game clock (unscaled time still runs).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Cap on one frame's unscaled delta, so a stall does not fast-forward the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime => FixedStep;

    /// <summary>Game time since the runtime started; during a physics step, the time of that step.</summary>
    public double Time => InPhysicsStep ? _fixedTime : _time;

    /// <summary>This frame's scaled delta; during a physics step, the physics step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : _deltaTime;

    public float UnscaledDeltaTime => _unscaledDeltaTime;
    public double UnscaledTime => _unscaledTime;
    public double FixedTime => _fixedTime;
    public double TimeSinceSceneLoad => _time - _sceneStart;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;

    /// <summary>Advances by one frame of <paramref name="realDelta"/> seconds and returns the number of
    /// physics steps the game time now owes.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        _unscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        _deltaTime = realDelta * Math.Max(0f, TimeScale);
        _time += _deltaTime;
        FrameCount++;
        Accumulator += _deltaTime;
        int steps = 0;
        // A small tolerance keeps steps from slipping a frame through rounding (50 steps per second exactly).
        while (Accumulator >= FixedStep - 1e-7)
        {
            Accumulator -= FixedStep;
            steps++;
        }
        return steps;
    }

    internal void AdvanceFixed() => _fixedTime += FixedStep;

    internal void MarkSceneStart() => _sceneStart = _time;
}
