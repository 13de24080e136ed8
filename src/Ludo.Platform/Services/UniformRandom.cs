namespace Ludo.Platform;

/// <summary>Uniform random numbers for every pick that is not a die roll (computer moves, effects, shakes).</summary>
public interface IUniformRandom
{
    /// <summary>A number in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    float Range(float min, float max);
}

/// <summary>A repeatable generator: the same seed gives the same numbers.</summary>
public sealed class SeededUniformRandom : IUniformRandom
{
    // Value() picks one of Steps + 1 evenly spaced numbers, so 0 and 1 both occur.
    const int Steps = 1 << 24;
    readonly Random _random;

    public SeededUniformRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    public float Value() => (float)(_random.Next(0, Steps + 1) / (double)Steps);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => UniformMath.Lerp(min, max, Value());
}

/// <summary>
/// Numbers a test chose: queued values feed <see cref="Value"/> and <see cref="Range(float, float)"/> (which maps
/// the value onto the range: 0 gives min, 1 gives max); queued ints are what <see cref="Range(int, int)"/> returns.
/// When a queue is empty the <see cref="Fallback"/> answers; with no fallback that is a mistake in the test and
/// throws. A queued number outside what was asked for throws too.
/// </summary>
public sealed class ScriptedUniformRandom : IUniformRandom
{
    readonly Queue<float> _values = new();
    readonly Queue<int> _ints = new();

    public ScriptedUniformRandom(IEnumerable<float> values = null, IEnumerable<int> ints = null)
    {
        if (values != null) foreach (var v in values) EnqueueValue(v);
        if (ints != null) foreach (var i in ints) _ints.Enqueue(i);
    }

    /// <summary>Answers once a queue is empty; null means running out throws.</summary>
    public IUniformRandom Fallback { get; set; }

    public int RemainingValues => _values.Count;
    public int RemainingInts => _ints.Count;

    public void EnqueueValue(params float[] values)
    {
        if (values == null) return;
        foreach (var v in values)
        {
            if (!(v >= 0f && v <= 1f)) throw new ArgumentOutOfRangeException(nameof(values), v, "Scripted values must be in [0, 1].");
            _values.Enqueue(v);
        }
    }

    public void EnqueueInt(params int[] ints)
    {
        if (ints == null) return;
        foreach (var i in ints) _ints.Enqueue(i);
    }

    public float Value()
    {
        if (_values.Count > 0) return _values.Dequeue();
        if (Fallback != null) return Fallback.Value();
        throw new InvalidOperationException("ScriptedUniformRandom ran out of scripted values (Value / Range(float, float)). Script more values or set a Fallback.");
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (_ints.Count == 0)
        {
            if (Fallback != null) return Fallback.Range(minInclusive, maxExclusive);
            throw new InvalidOperationException($"ScriptedUniformRandom ran out of scripted ints (asked for Range({minInclusive}, {maxExclusive})). Script more ints or set a Fallback.");
        }
        int v = _ints.Dequeue();
        int hi = maxExclusive <= minInclusive ? minInclusive : maxExclusive - 1;
        if (v < minInclusive || v > hi)
            throw new InvalidOperationException($"Scripted int {v} is outside the range asked for, Range({minInclusive}, {maxExclusive}).");
        return v;
    }

    public float Range(float min, float max) => UniformMath.Lerp(min, max, Value());
}

static class UniformMath
{
    /// <summary>min + (max − min)·t, kept inside [min, max] against rounding.</summary>
    public static float Lerp(float min, float max, float t)
    {
        float r = min + (max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }
}
