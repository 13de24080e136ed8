using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The little toolbox our sounds are made with: float buffers at 44100 Hz, decaying partials (struck bars,
/// knocks, bells), steady sines for pads and held notes, seeded noise, simple filters and the finishing step
/// that turns a float buffer into a 16-bit clip. Partials and tones are stepped by a recurrence eight samples
/// at a time in vectors, so all of the game's sound is made in a fraction of a second at start-up.
/// Nothing allocates inside the per-sample loops.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    /// <summary>Below this a decaying partial is not worth computing (about −100 dB).</summary>
    const double Silence = 1e-5;

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Smooth 0→1 ramp for envelopes (no corner at either end).</summary>
    public static double Smooth(double t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Adds a sine that starts at <paramref name="start"/> and dies away exponentially with time constant
    /// <paramref name="tau"/> seconds, faded in over <paramref name="attack"/> samples. When
    /// <paramref name="length"/> is given the partial is cut there, faded out over <paramref name="release"/>
    /// samples (a damped note). The buffer end also ends the partial.
    /// </summary>
    public static void AddPartial(float[] buf, int start, double freq, double amp, double tau,
        int attack = 44, int length = int.MaxValue, int release = 0, double phase = 0)
    {
        Span<Partial> one = stackalloc Partial[] { new(1, amp, tau, phase) };
        AddPartials(buf, start, freq, one, attack, length, release);
    }

    /// <summary>
    /// Adds the partials of one struck note (each a ratio of <paramref name="freq"/> with its own level, decay and
    /// starting phase) under one envelope: faded in over <paramref name="attack"/> samples and, when
    /// <paramref name="length"/> is given, cut there with a fade of <paramref name="release"/> samples.
    /// The note lasts until its longest partial has died away (or the buffer ends).
    /// </summary>
    public static void AddPartials(float[] buf, int start, double freq, ReadOnlySpan<Partial> partials,
        int attack, int length = int.MaxValue, int release = 0)
    {
        int count = partials.Length;
        if (count == 0 || count > MaxSines) return;
        Span<double> w = stackalloc double[count], r = stackalloc double[count], a = stackalloc double[count], ph = stackalloc double[count];
        long audible = 0;
        for (int j = 0; j < count; j++)
        {
            var p = partials[j];
            double f = freq * p.Ratio;
            bool used = f > 0 && f < Rate * 0.45 && p.Amp != 0 && p.Tau > 0;
            w[j] = used ? 2 * Math.PI * f / Rate : 0;
            r[j] = used ? Math.Exp(-1.0 / (p.Tau * Rate)) : 1;
            a[j] = used ? p.Amp : 0;
            ph[j] = p.Phase;
            if (used) audible = Math.Max(audible, (long)(p.Tau * Rate * Math.Log(Math.Abs(p.Amp) / Silence)) + 1);
        }
        long end = Math.Min(audible, length);
        int release0 = length == int.MaxValue ? int.MaxValue : length - Math.Max(0, release);
        AddSines(buf, start, (int)Math.Min(end, int.MaxValue), w, r, a, ph, attack, release0, length);
    }

    /// <summary>
    /// Adds steady sines that share one envelope (a chord, or the harmonics of one note), held for
    /// <paramref name="length"/> samples and faded in and out with smooth ramps; optionally with a vibrato
    /// (depth as a fraction of the frequency) that grows in from <paramref name="vibratoFrom"/> samples.
    /// Phases count from the buffer start, so two tones of one pitch that cross-fade (a note held across a
    /// chord change) add up without a dip.
    /// </summary>
    public static void AddTones(float[] buf, int start, int length, ReadOnlySpan<double> freqs, ReadOnlySpan<double> amps,
        int fadeIn, int fadeOut, double vibratoHz = 0, double vibratoDepth = 0, int vibratoFrom = 0)
    {
        if (length <= 0 || freqs.Length == 0) return;
        fadeIn = Math.Max(1, Math.Min(fadeIn, length));
        fadeOut = Math.Max(1, Math.Min(fadeOut, length));
        if (vibratoDepth > 0)
        {
            for (int t0 = 0; t0 < freqs.Length; t0 += 12)
            {
                int m = Math.Min(12, freqs.Length - t0);
                AddVibratoTones(buf, start, length, freqs.Slice(t0, m), amps.Slice(t0, m), fadeIn, fadeOut, vibratoHz, vibratoDepth, vibratoFrom);
            }
            return;
        }
        int count = freqs.Length;
        if (count > MaxSines) return;
        Span<double> w = stackalloc double[count], r = stackalloc double[count], a = stackalloc double[count], ph = stackalloc double[count];
        for (int j = 0; j < count; j++)
        {
            bool used = freqs[j] > 0 && freqs[j] < Rate * 0.45;
            w[j] = used ? 2 * Math.PI * freqs[j] / Rate : 0;
            r[j] = 1;
            a[j] = used ? amps[j] : 0;
            ph[j] = w[j] * start;
        }
        AddSines(buf, start, length, w, r, a, ph, fadeIn, length - fadeOut, length);
    }

    const int MaxSines = 64;

    /// <summary>
    /// The kernel under every partial and tone: adds Σ a·rᵏ·sin(w·k + phase) for k in [0, n) at
    /// buf[start + k], times an envelope that rises over the first <paramref name="attack"/> samples and falls
    /// from <paramref name="releaseFrom"/> to <paramref name="releaseEnd"/>. Each sine is stepped eight samples
    /// at a time (y[k+8] = 2r⁸cos 8w·y[k] − r¹⁶·y[k−8], four lanes in each of two vectors), so a sample costs
    /// a fraction of a multiply per sine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe void AddSines(float[] buf, int start, int n, ReadOnlySpan<double> w, ReadOnlySpan<double> r,
        ReadOnlySpan<double> a, ReadOnlySpan<double> phase, int attack, int releaseFrom, int releaseEnd)
    {
        int k0 = Math.Max(0, -start);
        int k1 = Math.Min(n, buf.Length - start);
        if (k1 <= k0) return;
        int count = w.Length;
        // Raw stack memory: the inner loop below stays tight even where the JIT does not optimise (debug builds).
        Vector256<double>* lo = stackalloc Vector256<double>[count], hi = stackalloc Vector256<double>[count];
        Vector256<double>* loPrev = stackalloc Vector256<double>[count], hiPrev = stackalloc Vector256<double>[count];
        Vector256<double>* cs = stackalloc Vector256<double>[count], rs = stackalloc Vector256<double>[count];
        Span<double> v = stackalloc double[16];
        for (int j = 0; j < count; j++)
        {
            // The values at k0−8 … k0+7 start the eight interleaved sequences.
            for (int i = 0; i < 16; i++)
            {
                int k = k0 - 8 + i;
                v[i] = a[j] * Math.Pow(r[j], k) * Math.Sin(w[j] * k + phase[j]);
            }
            loPrev[j] = Vector256.Create(v[0], v[1], v[2], v[3]);
            hiPrev[j] = Vector256.Create(v[4], v[5], v[6], v[7]);
            lo[j] = Vector256.Create(v[8], v[9], v[10], v[11]);
            hi[j] = Vector256.Create(v[12], v[13], v[14], v[15]);
            double r8 = Math.Pow(r[j], 8);
            cs[j] = Vector256.Create(2 * r8 * Math.Cos(8 * w[j]));
            rs[j] = Vector256.Create(r8 * r8);
        }

        int release = Math.Max(1, releaseEnd - releaseFrom);
        attack = Math.Max(0, attack);
        Span<float> tail = stackalloc float[8];
        fixed (float* dst = buf)
        {
            for (int k = k0; k < k1; k += 8)
            {
                var sumLo = Vector256<double>.Zero;
                var sumHi = Vector256<double>.Zero;
                for (int j = 0; j < count; j++)
                {
                    var l = lo[j];
                    var h = hi[j];
                    sumLo += l;
                    sumHi += h;
                    lo[j] = cs[j] * l - rs[j] * loPrev[j];
                    hi[j] = cs[j] * h - rs[j] * hiPrev[j];
                    loPrev[j] = l;
                    hiPrev[j] = h;
                }
                var block = Vector256.Narrow(sumLo, sumHi);
                if (k < attack || k + 8 > releaseFrom)
                {
                    var index8 = Vector256.Create((float)k) + Lanes;
                    if (k < attack) block *= SmoothStep((index8 + Vector256.Create(0.5f)) * (1f / attack));
                    if (k + 8 > releaseFrom)
                        block *= SmoothStep((Vector256.Create((float)(releaseFrom + release) - 0.5f) - index8) * (1f / release));
                }
                int index = start + k;
                if (k + 8 <= k1)
                    Vector256.Store(Vector256.Load(dst + index) + block, dst + index);
                else
                {
                    block.CopyTo(tail);
                    for (int i = 0; i < k1 - k; i++) buf[index + i] += tail[i];
                }
            }
        }
    }

    static readonly Vector256<float> Lanes = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);

    /// <summary><see cref="Smooth"/> on eight values at once.</summary>
    static Vector256<float> SmoothStep(Vector256<float> t)
    {
        t = Vector256.Min(Vector256.Max(t, Vector256<float>.Zero), Vector256<float>.One);
        return t * t * (Vector256.Create(3f) - t - t);
    }

    /// <summary>Up to twelve steady tones with a vibrato: rotating phasors whose step is retuned every
    /// 32 samples, so the pitch wobbles and the phase stays whole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddVibratoTones(float[] buf, int start, int length, ReadOnlySpan<double> freqs, ReadOnlySpan<double> amps,
        int fadeIn, int fadeOut, double vibratoHz, double vibratoDepth, int vibratoFrom)
    {
        int from = Math.Max(0, start), to = Math.Min(buf.Length, start + length);
        Span<double> w = stackalloc double[12], a = stackalloc double[12];
        for (int j = 0; j < 12; j++)
        {
            bool used = j < freqs.Length && freqs[j] > 0 && freqs[j] < Rate * 0.45;
            w[j] = used ? 2 * Math.PI * freqs[j] / Rate : 0;
            a[j] = used ? amps[j] : 0;
        }
        var w0 = Vector256.Create(w[0], w[1], w[2], w[3]);
        var w1 = Vector256.Create(w[4], w[5], w[6], w[7]);
        var w2 = Vector256.Create(w[8], w[9], w[10], w[11]);
        var a0 = Vector256.Create(a[0], a[1], a[2], a[3]);
        var a1 = Vector256.Create(a[4], a[5], a[6], a[7]);
        var a2 = Vector256.Create(a[8], a[9], a[10], a[11]);
        var at = Vector256.Create((double)from);
        Vector256<double> x0 = Vector256.Cos(w0 * at), y0 = Vector256.Sin(w0 * at);
        Vector256<double> x1 = Vector256.Cos(w1 * at), y1 = Vector256.Sin(w1 * at);
        Vector256<double> x2 = Vector256.Cos(w2 * at), y2 = Vector256.Sin(w2 * at);

        const int Block = 32;
        double lfo = 2 * Math.PI * vibratoHz / Rate;
        for (int b = from; b < to; b += Block)
        {
            int kb = b - start;
            double depth = kb < vibratoFrom ? 0 : vibratoDepth * Smooth((kb - vibratoFrom) / (0.3 * Rate));
            double factor = 1 + depth * Math.Sin(lfo * kb);
            Vector256<double> c0 = Vector256.Cos(w0 * factor), s0 = Vector256.Sin(w0 * factor);
            Vector256<double> c1 = Vector256.Cos(w1 * factor), s1 = Vector256.Sin(w1 * factor);
            Vector256<double> c2 = Vector256.Cos(w2 * factor), s2 = Vector256.Sin(w2 * factor);
            int end = Math.Min(to, b + Block);
            for (int i = b; i < end; i++)
            {
                int k = i - start;
                double g = 1;
                if (k < fadeIn) g = Smooth((k + 0.5) / fadeIn);
                int left = length - k;
                if (left < fadeOut) g *= Smooth((left - 0.5) / fadeOut);
                buf[i] += (float)(Vector256.Sum(y0 * a0 + y1 * a1 + y2 * a2) * g);
                var n0 = x0 * c0 - y0 * s0; y0 = x0 * s0 + y0 * c0; x0 = n0;
                var n1 = x1 * c1 - y1 * s1; y1 = x1 * s1 + y1 * c1; x1 = n1;
                var n2 = x2 * c2 - y2 * s2; y2 = x2 * s2 + y2 * c2; x2 = n2;
            }
        }
    }

    /// <summary>Adds a short noise burst (a contact click): noise under a fast exponential decay,
    /// high-passed so it ticks rather than thumps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddClick(float[] buf, int start, double amp, double tau, double highPassHz, ref Noise noise)
    {
        int n = Math.Min((int)(tau * Rate * 7) + 1, buf.Length - start);
        if (n <= 0 || start < 0) return;
        double decay = Math.Exp(-1.0 / (tau * Rate));
        var hp = OnePole.HighPass(highPassHz);
        double g = amp;
        int attack = Math.Min(8, n);
        for (int k = 0; k < n; k++)
        {
            double a = k < attack ? Smooth((k + 0.5) / attack) : 1;
            buf[start + k] += (float)(hp.Process(noise.Next()) * g * a);
            g *= decay;
        }
    }

    /// <summary>
    /// Turns a float buffer into a clip: removes any DC offset, fades the first and last samples in and out
    /// (so the clip starts and ends at rest), then scales it so its loudest sample is <paramref name="peak"/>
    /// of full scale (a fixed loudness, and never clipping).
    /// </summary>
    public static AudioClip Finish(string name, float[] buf, double peak, int fadeIn, int fadeOut) =>
        Finish(name, buf, buf.Length, peak, fadeIn, fadeOut);

    /// <summary>As <see cref="Finish(string, float[], double, int, int)"/>, for the first <paramref name="frames"/>
    /// samples of a (possibly longer, reused) buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe AudioClip Finish(string name, float[] buffer, int frames, double peak, int fadeIn, int fadeOut)
    {
        frames = Math.Min(frames, buffer.Length);
        var pcm = new short[frames];
        fadeIn = Math.Min(fadeIn, frames);
        fadeOut = Math.Min(fadeOut, frames);
        // Plain pointer loops: this runs over every sample of every clip, in debug builds too.
        fixed (float* buf = buffer)
        fixed (short* dst = pcm)
        {
            double sum = 0;
            for (int i = 0; i < frames; i++) sum += buf[i];
            float mean = frames > 0 ? (float)(sum / frames) : 0f;
            for (int i = 0; i < frames; i++) buf[i] -= mean;

            for (int i = 0; i < fadeIn; i++) buf[i] *= (float)Smooth((double)i / fadeIn);
            for (int i = 0; i < fadeOut; i++) buf[frames - 1 - i] *= (float)Smooth((double)i / fadeOut);

            float max = 0;
            for (int i = 0; i < frames; i++)
            {
                float v = buf[i] < 0 ? -buf[i] : buf[i];
                if (v > max) max = v;
            }
            float scale = max > 0 ? (float)(peak * 32767.0 / max) : 0f;
            for (int i = 0; i < frames; i++)
            {
                float v = buf[i] * scale;
                int q = (int)(v < 0 ? v - 0.5f : v + 0.5f);
                dst[i] = (short)(q > 32767 ? 32767 : q < -32767 ? -32767 : q);
            }
        }
        return new AudioClip(name, pcm, Rate, 1);
    }
}

/// <summary>One partial of a struck note: a multiple of the note's frequency, its level, its decay time
/// constant in seconds and its starting phase.</summary>
internal readonly record struct Partial(double Ratio, double Amp, double Tau, double Phase = 0);

/// <summary>Seeded white noise (xorshift32): the same seed gives the same sound on every run.</summary>
internal struct Noise
{
    uint _state;

    public Noise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [−1, 1).</summary>
    public double Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x * (2.0 / 4294967296.0) - 1.0;
    }

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * (Next() * 0.5 + 0.5);
}

/// <summary>One-pole low- or high-pass filter.</summary>
internal struct OnePole
{
    double _a, _z;
    bool _high;

    public static OnePole LowPass(double hz) => new() { _a = Coefficient(hz) };
    public static OnePole HighPass(double hz) => new() { _a = Coefficient(hz), _high = true };

    static double Coefficient(double hz) => 1 - Math.Exp(-2 * Math.PI * hz / Synth.Rate);

    public double Process(double x)
    {
        _z += _a * (x - _z);
        return _high ? x - _z : _z;
    }
}

/// <summary>A band-pass biquad (constant 0 dB peak), whose centre may be moved while it runs.</summary>
internal struct BandPass
{
    double _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public BandPass(double hz, double q) : this() => Tune(hz, q);

    public void Tune(double hz, double q)
    {
        double w = 2 * Math.PI * Math.Min(hz, Synth.Rate * 0.45) / Synth.Rate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2 * Math.Cos(w) / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
