namespace Ludo.Platform;

/// <summary>Robert Penner's easing curves, by their usual names.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Evaluates the easing curves on a normalised time <c>t</c> in [0, 1] (values outside are clamped).
/// Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1; back and elastic curves leave [0, 1] in between.
/// </summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back curves (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The usual amplitude of the elastic curves: 1, the wave just reaches the end value.</summary>
    public const float DefaultAmplitude = 1f;

    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>The amplitude or overshoot a curve uses when none is given:
    /// <see cref="DefaultAmplitude"/> for elastic curves, <see cref="DefaultOvershoot"/> for everything else.</summary>
    public static float DefaultAmplitudeOrOvershoot(Ease ease) =>
        ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? DefaultAmplitude : DefaultOvershoot;

    /// <summary>The curve at <paramref name="t"/> with its usual amplitude, overshoot and period.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, DefaultAmplitudeOrOvershoot(ease), 0f);

    /// <summary>
    /// The curve at <paramref name="t"/>.
    /// <paramref name="amplitudeOrOvershoot"/>: for the back curves the overshoot (<see cref="DefaultOvershoot"/> is the usual one);
    /// for the elastic curves the amplitude of the wave (values below 1 count as 1, the usual curve).
    /// <paramref name="period"/>: for the elastic curves the length of one wave in normalised time; 0 or less picks the
    /// usual period, 0.3 for InElastic and OutElastic and 0.45 for InOutElastic. Other curves ignore both.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitudeOrOvershoot, float period)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                t = 2f * t - 2f;
                return 1f - 0.5f * t * t;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                t = 2f * t - 2f;
                return 0.5f * t * t * t + 1f;

            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return 1f - t * t * t * t;
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                t = 2f * t - 2f;
                return 1f - 0.5f * t * t * t * t;

            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                t = 2f * t - 2f;
                return 0.5f * t * t * t * t * t + 1f;

            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t < 0.5f) return 0.5f * MathF.Pow(2f, 20f * t - 10f);
                return 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                t = 2f * t - 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);

            case Ease.InElastic:
            {
                ElasticShape(amplitudeOrOvershoot, period > 0f ? period : 0.3f, out float a, out float p, out float s);
                t -= 1f;
                return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                ElasticShape(amplitudeOrOvershoot, period > 0f ? period : 0.3f, out float a, out float p, out float s);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                ElasticShape(amplitudeOrOvershoot, period > 0f ? period : 0.45f, out float a, out float p, out float s);
                t = 2f * t - 1f;
                if (t < 0f) return -0.5f * a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p);
                return 0.5f * a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }

            case Ease.InBack:
            {
                float s = amplitudeOrOvershoot;
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = amplitudeOrOvershoot;
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = amplitudeOrOvershoot * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f) return 0.5f * (1f - OutBounce(1f - 2f * t));
                return 0.5f * (1f + OutBounce(2f * t - 1f));

            default: return t;
        }
    }

    /// <summary>Amplitude, period and phase shift of an elastic wave; an amplitude below 1 would not reach the
    /// end value, so it counts as 1 and the wave starts a quarter period early.</summary>
    static void ElasticShape(float amplitude, float period, out float a, out float p, out float s)
    {
        p = period;
        if (amplitude < 1f || float.IsNaN(amplitude))
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            a = amplitude;
            s = p / TwoPi * MathF.Asin(1f / a);
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
