using System.Numerics;

namespace Ludo.Platform;

// The kinds of tween. Each reads its start value in Capture and sets its target in Apply; nothing here
// allocates once the tween is running.

internal static class TweenMath
{
    // At t = 1 the end value itself, so a finished tween lands exactly on it.
    public static float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
}

/// <summary>Local scale to a value.</summary>
internal sealed class ScaleTween : Tween
{
    Transform _t;
    Vector3 _end;
    Vector3 _start;

    public ScaleTween(Transform t, Vector3 end, float duration) : base(t, duration) { _t = t; _end = end; }

    /// <summary>This object made into a new scale tween (see <see cref="Tween.SetRecyclable"/>).</summary>
    public ScaleTween Reuse(Transform t, Vector3 end, float duration)
    {
        Reset(t, duration);
        _t = t; _end = end;
        return this;
    }

    internal override void Capture() => _start = _t.LocalScale;
    internal override void Apply(float eased, float raw) => _t.LocalScale = TweenMath.Lerp(_start, _end, eased);
}

/// <summary>World position to a point.</summary>
internal sealed class MoveTween : Tween
{
    readonly Transform _t;
    readonly Vector3 _end;
    Vector3 _start;

    public MoveTween(Transform t, Vector3 end, float duration) : base(t, duration) { _t = t; _end = end; }

    internal override void Capture() => _start = _t.Position;
    internal override void Apply(float eased, float raw) => _t.Position = TweenMath.Lerp(_start, _end, eased);
}

/// <summary>World x only; y and z stay whatever they are at each step.</summary>
internal sealed class MoveXTween : Tween
{
    readonly Transform _t;
    readonly float _end;
    float _start;

    public MoveXTween(Transform t, float endX, float duration) : base(t, duration) { _t = t; _end = endX; }

    internal override void Capture() => _start = _t.Position.X;

    internal override void Apply(float eased, float raw)
    {
        var p = _t.Position;
        p.X = TweenMath.Lerp(_start, _end, eased);
        _t.Position = p;
    }
}

/// <summary>A hop along a straight line: the line is eased, and each jump adds a parabola in world y that peaks
/// at the jump power half way through the jump. The arc runs on un-eased time so every jump is symmetric.</summary>
internal sealed class JumpTween : Tween
{
    Transform _t;
    Vector3 _end;
    float _power;
    int _jumps;
    Vector3 _start;

    public JumpTween(Transform t, Vector3 end, float power, int jumps, float duration) : base(t, duration)
    {
        _t = t; _end = end; _power = power; _jumps = Math.Max(1, jumps);
    }

    /// <summary>This object made into a new jump (see <see cref="Tween.SetRecyclable"/>).</summary>
    public JumpTween Reuse(Transform t, Vector3 end, float power, int jumps, float duration)
    {
        Reset(t, duration);
        _t = t; _end = end; _power = power; _jumps = Math.Max(1, jumps);
        return this;
    }

    internal override void Capture() => _start = _t.Position;

    internal override void Apply(float eased, float raw)
    {
        var p = TweenMath.Lerp(_start, _end, eased);
        if (raw > 0f && raw < 1f)
        {
            float f = raw * _jumps;
            float u = f - MathF.Floor(f); // progress through the current jump
            p.Y += _power * 4f * u * (1f - u);
        }
        _t.Position = p;
    }
}

/// <summary>Shakes the local scale around its start value through precomputed shake points. The whole shake runs
/// through the points at an even pace; the tween's easing shapes each stretch between two points.</summary>
internal sealed class ShakeScaleTween : Tween
{
    const float Deg2Rad = MathF.PI / 180f;

    readonly Transform _t;
    readonly float _strength;
    readonly int _segments;
    readonly float _randomness;
    readonly bool _fadeOut;
    readonly Func<float> _random;
    Vector3 _start;
    Vector3[] _points; // offsets from the start scale; the first and last are zero

    public ShakeScaleTween(Transform t, float duration, float strength, int vibrato, float randomness, bool fadeOut,
        Func<float> random) : base(t, duration)
    {
        _t = t;
        _strength = strength;
        // About one change of direction per 1/vibrato seconds, and at least one out and back.
        _segments = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        _randomness = Math.Clamp(float.IsNaN(randomness) ? 0f : randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    internal override void Capture()
    {
        _start = _t.LocalScale;
        var points = _points ??= new Vector3[_segments + 1];
        points[0] = Vector3.Zero;
        points[_segments] = Vector3.Zero;
        var dir = RandomUnit();
        for (int i = 1; i < _segments; i++)
        {
            // Each point heads back the other way, turned by up to the randomness angle.
            if (i > 1) dir = TurnBack(dir);
            float strength = _fadeOut ? _strength * (_segments - i + 1) / _segments : _strength;
            points[i] = dir * strength;
        }
    }

    internal override void Apply(float eased, float raw)
    {
        if (raw <= 0f || raw >= 1f) { _t.LocalScale = _start; return; }
        float pos = raw * _segments;
        int i = Math.Min((int)pos, _segments - 1);
        float f = EaseValue(pos - i);
        _t.LocalScale = _start + TweenMath.Lerp(_points[i], _points[i + 1], f);
    }

    Vector3 RandomUnit()
    {
        float z = 2f * Next() - 1f;
        float phi = 2f * MathF.PI * Next();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    Vector3 TurnBack(Vector3 previous)
    {
        var back = -previous;
        if (_randomness <= 0f) return back;
        var axis = Vector3.Cross(back, RandomUnit());
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = (2f * Next() - 1f) * _randomness * Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    float Next() => Math.Clamp(_random(), 0f, 1f);
}

/// <summary>UI anchored position x; y stays whatever it is at each step.</summary>
internal sealed class AnchorXTween : Tween
{
    readonly RectTransform _rect;
    readonly float _end;
    float _start;

    public AnchorXTween(RectTransform rect, float endX, float duration) : base(rect, duration) { _rect = rect; _end = endX; }

    internal override void Capture() => _start = _rect.AnchoredPosition.X;

    internal override void Apply(float eased, float raw)
    {
        var p = _rect.AnchoredPosition;
        p.X = TweenMath.Lerp(_start, _end, eased);
        _rect.AnchoredPosition = p;
    }
}

/// <summary>Any float, through a getter and a setter.</summary>
internal sealed class FloatTween : Tween
{
    readonly Func<float> _get;
    readonly Action<float> _set;
    readonly float _end;
    float _start;

    public FloatTween(Func<float> get, Action<float> set, float end, float duration, object target) : base(target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _end = end;
    }

    internal override void Capture() => _start = _get();
    internal override void Apply(float eased, float raw) => _set(TweenMath.Lerp(_start, _end, eased));
}
