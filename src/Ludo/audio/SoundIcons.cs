using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The sound toggle's pictures, painted by our code: a speaker with two sound waves, and the cross laid
/// over it while the sound is off. Shapes are measured in a unit square (y down) and smoothed by sampling each
/// pixel 4 × 4 times. The pixels are painted once per run; every scene gets textures of its own.</summary>
public static class SoundIcons
{
    public const int Size = 128;
    const int Samples = 4;

    static readonly Lazy<byte[]> SpeakerPixels = new(() => Paint(SpeakerCoverage, _ => Vector3.One));
    static readonly Lazy<byte[]> CrossPixels = new(() => Paint(CrossCoverage, CrossColour));

    /// <summary>A white speaker on a clear ground (tint it with the image's colour).</summary>
    public static Texture Speaker() => new(Size, Size, (byte[])SpeakerPixels.Value.Clone()) { Name = "speaker", Smooth = true };

    /// <summary>A red cross with a dark rim, on a clear ground.</summary>
    public static Texture Cross() => new(Size, Size, (byte[])CrossPixels.Value.Clone()) { Name = "sound off cross", Smooth = true };

    // ---- the shapes ----

    static readonly Vector2[] Cone = { new(0.36f, 0.39f), new(0.55f, 0.22f), new(0.55f, 0.78f), new(0.36f, 0.61f) };
    static readonly Vector2 WaveCentre = new(0.56f, 0.5f);
    const float WaveWidth = 0.055f, WaveHalfAngle = 0.8f; // radians either side of straight ahead

    static bool SpeakerCoverage(Vector2 p)
    {
        if (InRoundedBox(p, new Vector2(0.17f, 0.39f), new Vector2(0.37f, 0.61f), 0.03f)) return true;
        if (InConvex(p, Cone)) return true;
        return OnArc(p, WaveCentre, 0.13f, WaveWidth) || OnArc(p, WaveCentre, 0.25f, WaveWidth);
    }

    static bool OnArc(Vector2 p, Vector2 centre, float radius, float width)
    {
        var d = p - centre;
        float half = width / 2;
        if (MathF.Atan2(MathF.Abs(d.Y), d.X) <= WaveHalfAngle) return MathF.Abs(d.Length() - radius) <= half;
        // round ends
        var end = new Vector2(MathF.Cos(WaveHalfAngle), MathF.Sin(WaveHalfAngle)) * radius;
        var mirrored = new Vector2(d.X, MathF.Abs(d.Y));
        return Vector2.Distance(mirrored, end) <= half;
    }

    const float CrossWidth = 0.12f, CrossRim = 0.035f;
    static readonly Vector2 CrossA = new(0.22f, 0.22f), CrossB = new(0.78f, 0.78f), CrossC = new(0.78f, 0.22f), CrossD = new(0.22f, 0.78f);

    static float CrossDistance(Vector2 p) => MathF.Min(SegmentDistance(p, CrossA, CrossB), SegmentDistance(p, CrossC, CrossD));

    static bool CrossCoverage(Vector2 p) => CrossDistance(p) <= CrossWidth / 2 + CrossRim;

    static Vector3 CrossColour(Vector2 p) =>
        CrossDistance(p) <= CrossWidth / 2 ? new Vector3(0.93f, 0.24f, 0.2f) : new Vector3(0.1f, 0.05f, 0.05f);

    // ---- painting ----

    static byte[] Paint(Func<Vector2, bool> covers, Func<Vector2, Vector3> colour)
    {
        var rgba = new byte[Size * Size * 4];
        const float step = 1f / (Size * Samples);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x * Samples + sx + 0.5f) * step, (y * Samples + sy + 0.5f) * step);
                        if (!covers(p)) continue;
                        hits++;
                        sum += colour(p);
                    }
                if (hits == 0) continue;
                var c = sum / hits;
                int i = (y * Size + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(hits / (float)(Samples * Samples));
            }
        return rgba;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    static bool InRoundedBox(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        var q = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.Distance(p, q) <= r;
    }

    /// <summary>Inside a convex polygon given in either winding.</summary>
    static bool InConvex(Vector2 p, Vector2[] poly)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
