using System.Numerics;

namespace Ludo.Classic;

/// <summary>
/// Capital letters drawn as strokes with round ends, for the words painted into the classic screen's pictures
/// (the title, the menu buttons). Each glyph is a set of polylines in a box 6 units high, y downwards; its width is
/// its own. A line of text is measured and turned into a distance function for <see cref="ImagePainter"/>.
/// </summary>
internal static class StrokeFont
{
    sealed class Glyph
    {
        public float Width;
        public readonly List<Vector2[]> Lines = new();
    }

    const float Gap = 1.35f;
    const float SpaceWidth = 2.6f;
    static readonly Dictionary<char, Glyph> Glyphs = Build();

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Points along an ellipse round (cx, cy), from angle a0 to a1 in degrees (0 is to the right, 90 down).</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int steps = 14)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    static Vector2[] Join(params Vector2[][] parts)
    {
        var all = new List<Vector2>();
        foreach (var part in parts) all.AddRange(part);
        return all.ToArray();
    }

    static Dictionary<char, Glyph> Build()
    {
        var g = new Dictionary<char, Glyph>();
        void Add(char c, float width, params Vector2[][] lines)
        {
            var glyph = new Glyph { Width = width };
            glyph.Lines.AddRange(lines);
            g[c] = glyph;
        }
        Add('A', 4.4f, new[] { P(0, 6), P(2.2f, 0), P(4.4f, 6) }, new[] { P(0.8f, 4), P(3.6f, 4) });
        Add('B', 4f, Join(new[] { P(0, 3), P(0, 0), P(2.3f, 0) }, Arc(2.3f, 1.5f, 1.5f, 1.5f, -90, 90, 10), new[] { P(0, 3), P(2.5f, 3) },
            Arc(2.5f, 4.5f, 1.5f, 1.5f, -90, 90, 10), new[] { P(0, 6), P(0, 3) }));
        Add('C', 4.2f, Arc(2.5f, 3, 2.3f, 3, -42, -318, 24));
        Add('D', 4.2f, Join(new[] { P(0, 6), P(0, 0), P(1.6f, 0) }, Arc(1.6f, 3, 2.6f, 3, -90, 90, 16), new[] { P(0, 6) }));
        Add('E', 3.6f, new[] { P(3.6f, 0), P(0, 0), P(0, 6), P(3.6f, 6) }, new[] { P(0, 3), P(2.9f, 3) });
        Add('F', 3.5f, new[] { P(3.5f, 0), P(0, 0), P(0, 6) }, new[] { P(0, 3), P(2.8f, 3) });
        Add('G', 4.8f, Join(Arc(2.5f, 3, 2.3f, 3, -42, -360, 26), new[] { P(2.7f, 3f) }));
        Add('H', 4f, new[] { P(0, 0), P(0, 6) }, new[] { P(4, 0), P(4, 6) }, new[] { P(0, 3), P(4, 3) });
        Add('I', 0f, new[] { P(0, 0), P(0, 6) });
        Add('K', 4f, new[] { P(0, 0), P(0, 6) }, new[] { P(4, 0), P(0, 3.8f) }, new[] { P(1.4f, 2.9f), P(4, 6) });
        Add('L', 3.5f, new[] { P(0, 0), P(0, 6), P(3.5f, 6) });
        Add('M', 5f, new[] { P(0, 6), P(0, 0), P(2.5f, 3.8f), P(5, 0), P(5, 6) });
        Add('N', 4.2f, new[] { P(0, 6), P(0, 0), P(4.2f, 6), P(4.2f, 0) });
        Add('O', 5f, Arc(2.5f, 3, 2.5f, 3, 0, 360, 32));
        Add('P', 3.9f, Join(new[] { P(0, 6), P(0, 0), P(2.3f, 0) }, Arc(2.3f, 1.65f, 1.6f, 1.65f, -90, 90, 12), new[] { P(0, 3.3f) }));
        Add('R', 4f, Join(new[] { P(0, 6), P(0, 0), P(2.3f, 0) }, Arc(2.3f, 1.65f, 1.6f, 1.65f, -90, 90, 12), new[] { P(0, 3.3f) }),
            new[] { P(2.1f, 3.3f), P(4, 6) });
        Add('S', 4f, Join(Arc(2, 1.55f, 1.9f, 1.5f, -20, -270, 14), Arc(2, 4.5f, 2f, 1.5f, -90, 155, 14)));
        Add('T', 4.4f, new[] { P(0, 0), P(4.4f, 0) }, new[] { P(2.2f, 0), P(2.2f, 6) });
        Add('U', 4.2f, Join(new[] { P(0, 0) }, Arc(2.1f, 3.9f, 2.1f, 2.1f, 180, 0, 16), new[] { P(4.2f, 0) }));
        Add('V', 4.4f, new[] { P(0, 0), P(2.2f, 6), P(4.4f, 0) });
        Add('W', 5.6f, new[] { P(0, 0), P(1.3f, 6), P(2.8f, 2.2f), P(4.3f, 6), P(5.6f, 0) });
        Add('Y', 4.4f, new[] { P(0, 0), P(2.2f, 3.1f), P(4.4f, 0) }, new[] { P(2.2f, 3.1f), P(2.2f, 6) });
        return g;
    }

    /// <summary>Width of a line of text at a cap height of <paramref name="height"/>.</summary>
    public static float Measure(string text, float height, float spacing = 1f)
    {
        float s = height / 6f, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (i > 0) w += Gap * spacing * s;
            w += text[i] == ' ' ? SpaceWidth * s : Glyphs.TryGetValue(text[i], out var g) ? g.Width * s : 0;
        }
        return w;
    }

    /// <summary>The strokes of a line of text whose top-left corner is <paramref name="origin"/>, as segments in design units.</summary>
    public static List<(Vector2 A, Vector2 B)> Segments(string text, Vector2 origin, float height, float spacing = 1f)
    {
        var list = new List<(Vector2, Vector2)>();
        float s = height / 6f, x = origin.X;
        for (int i = 0; i < text.Length; i++)
        {
            if (i > 0) x += Gap * spacing * s;
            if (text[i] == ' ') { x += SpaceWidth * s; continue; }
            if (!Glyphs.TryGetValue(text[i], out var g)) continue;
            foreach (var line in g.Lines)
                for (int k = 0; k + 1 < line.Length; k++)
                    list.Add((new Vector2(x, origin.Y) + line[k] * s, new Vector2(x, origin.Y) + line[k + 1] * s));
            x += g.Width * s;
        }
        return list;
    }

    /// <summary>Distance from <paramref name="p"/> to strokes of half width <paramref name="halfWidth"/>.</summary>
    public static float Distance(Vector2 p, List<(Vector2 A, Vector2 B)> segments, float halfWidth)
    {
        float d = float.MaxValue;
        for (int i = 0; i < segments.Count; i++)
        {
            var (a, b) = segments[i];
            var pa = p - a; var ba = b - a;
            float len = Vector2.Dot(ba, ba);
            float h = len <= 1e-12f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f);
            float e = (pa - ba * h).LengthSquared();
            if (e < d) d = e;
        }
        return MathF.Sqrt(d) - halfWidth;
    }

    /// <summary>Paints a line of text centred on <paramref name="centre"/>, with an optional dark outline and a
    /// colour that may vary over the picture.</summary>
    public static void Paint(ImagePainter painter, string text, Vector2 centre, float height, float stroke,
        Func<Vector2, Vector4> colour, Vector4 outline = default, float outlineWidth = 0f, Vector2 shadowOffset = default, float spacing = 1f)
    {
        float w = Measure(text, height, spacing);
        var origin = centre - new Vector2(w / 2, height / 2);
        var segs = Segments(text, origin, height, spacing);
        float half = stroke / 2;
        var pad = new Vector2(stroke + outlineWidth + 2);
        var min = origin - pad; var max = origin + new Vector2(w, height) + pad;
        if (shadowOffset != default)
        {
            var shadowSegs = Segments(text, origin + shadowOffset, height, spacing);
            painter.Shape(min + shadowOffset, max + shadowOffset, p => Distance(p, shadowSegs, half + outlineWidth),
                new Vector4(0, 0, 0, 0.45f), stroke * 0.5f);
        }
        if (outlineWidth > 0) painter.Shape(min, max, p => Distance(p, segs, half + outlineWidth), outline);
        painter.Shape(min, max, p => Distance(p, segs, half), colour);
    }
}
