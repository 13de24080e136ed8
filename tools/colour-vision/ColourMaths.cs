using System.Numerics;

namespace Ludo.ColourVision;

/// <summary>The kinds of colour vision the check simulates (each the complete loss of one kind of cone).</summary>
public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// Colour maths for the colour-vision check. Colours are sRGB triples in 0..1.
/// Simulation: Machado, Oliveira and Fernandes (2009), "A physiologically-based model for simulation of color vision
/// deficiency", the matrices for severity 1.0, applied to linear RGB (sRGB decoded), clamped to 0..1, encoded again.
/// Differences: relative luminance (WCAG, from linear RGB), CIEDE2000 in CIELAB (D65) and the Euclidean distance in
/// OKLab.
/// </summary>
public static class ColourMaths
{
    static readonly float[][] Matrices =
    {
        new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f },
        new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
        new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
        new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
    };

    public static float ToLinear(float s) => s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float l)
    {
        l = Math.Clamp(l, 0f, 1f);
        return l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
    }

    public static Vector3 ToLinear(Vector3 s) => new(ToLinear(s.X), ToLinear(s.Y), ToLinear(s.Z));

    /// <summary>The linear colour as seen with <paramref name="vision"/>, clamped to the displayable range.</summary>
    public static Vector3 SimulateLinear(Vector3 linear, Vision vision)
    {
        var m = Matrices[(int)vision];
        return Vector3.Clamp(new Vector3(
            m[0] * linear.X + m[1] * linear.Y + m[2] * linear.Z,
            m[3] * linear.X + m[4] * linear.Y + m[5] * linear.Z,
            m[6] * linear.X + m[7] * linear.Y + m[8] * linear.Z), Vector3.Zero, Vector3.One);
    }

    /// <summary>The sRGB colour as seen with <paramref name="vision"/>.</summary>
    public static Vector3 Simulate(Vector3 srgb, Vision vision)
    {
        var l = SimulateLinear(ToLinear(srgb), vision);
        return new Vector3(ToSrgb(l.X), ToSrgb(l.Y), ToSrgb(l.Z));
    }

    /// <summary>Relative luminance (0 black … 1 white) of an sRGB colour.</summary>
    public static float Luminance(Vector3 srgb)
    {
        var l = ToLinear(srgb);
        return 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
    }

    /// <summary>Relative luminance of an sRGB colour as seen with <paramref name="vision"/> (computed from the
    /// simulated linear values, before they are rounded to bytes).</summary>
    public static float Luminance(Vector3 srgb, Vision vision)
    {
        var l = SimulateLinear(ToLinear(srgb), vision);
        return 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
    }

    /// <summary>WCAG contrast ratio of two relative luminances (1 … 21).</summary>
    public static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    // ---- CIELAB and CIEDE2000 ----

    /// <summary>CIELAB (L*, a*, b*) of an sRGB colour, D65 white.</summary>
    public static Vector3 ToLab(Vector3 srgb)
    {
        var l = ToLinear(srgb);
        float x = 0.4124564f * l.X + 0.3575761f * l.Y + 0.1804375f * l.Z;
        float y = 0.2126729f * l.X + 0.7151522f * l.Y + 0.0721750f * l.Z;
        float z = 0.0193339f * l.X + 0.1191920f * l.Y + 0.9503041f * l.Z;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>CIEDE2000 colour difference of two CIELAB colours (Sharma, Wu and Dalal 2005; kL = kC = kH = 1).
    /// About 1 is just noticeable; above 10 reads as a different colour at a glance.</summary>
    public static double Ciede2000(Vector3 lab1, Vector3 lab2)
    {
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cMean = (c1 + c2) / 2, cMean7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);
        double dL = l2 - l1, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (l1 + l2) / 2, cpMean = (c1p + c2p) / 2;
        double hMean = h1p + h2p;
        if (c1p * c2p != 0)
        {
            if (Math.Abs(h1p - h2p) <= 180) hMean /= 2;
            else hMean = h1p + h2p < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6))
            - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    static double Rad(double deg) => deg * Math.PI / 180;

    // ---- OKLab ----

    /// <summary>OKLab (L, a, b) of an sRGB colour (Ottosson 2020).</summary>
    public static Vector3 ToOkLab(Vector3 srgb)
    {
        var c = ToLinear(srgb);
        float l = MathF.Cbrt(0.4122214708f * c.X + 0.5363325363f * c.Y + 0.0514459929f * c.Z);
        float m = MathF.Cbrt(0.2119034982f * c.X + 0.6806995451f * c.Y + 0.1073969566f * c.Z);
        float s = MathF.Cbrt(0.0883024619f * c.X + 0.2817188376f * c.Y + 0.6299787005f * c.Z);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary>Euclidean distance in OKLab (about 0.02 just noticeable).</summary>
    public static float DeltaOk(Vector3 srgb1, Vector3 srgb2) => Vector3.Distance(ToOkLab(srgb1), ToOkLab(srgb2));
}
