using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ludo.Classic;

/// <summary>The painted top of the classic board: aged ivory with inked rings round every field, lines joining the
/// track, tinted bases and home columns, a rosette under the die, and the walnut of the frame round it. Mapped from
/// above like the main board's slab (u with x, v with z), whose mesh the classic board borrows.</summary>
internal static class BoardTexture
{
    public const int Size = 1024;
    const float Half = GameArt.BoardHalfSize;
    const float Field = GameArt.FieldHalfSize;

    static readonly Lazy<byte[]> _pixels = new(() => Paint().ToTexture("classic board").Rgba, LazyThreadSafetyMode.ExecutionAndPublication);
    public static byte[] Pixels => _pixels.Value;

    static readonly Vector3 Ivory = new(0.91f, 0.85f, 0.69f);
    static readonly Vector4 Ink = new(0.24f, 0.15f, 0.09f, 1f);

    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t) with { W = 1f };
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal static BoardPainter Paint()
    {
        var p = new BoardPainter(Size, Half);
        p.Fill(Ground);
        var ivory = new Vector4(Ivory, 1);

        // Two fine lines just inside the frame.
        foreach (float inset in new[] { 1.0f, 1.6f })
        {
            float e = Field - inset;
            p.Shape(new Vector2(-e - 1), new Vector2(e + 1), w => MathF.Abs(BoardPainter.RoundedBox(w, Vector2.Zero, new Vector2(e), 0.6f)) - 0.09f, Ink with { W = 0.8f });
        }

        // Soft shade under every field and slot, away from the sun.
        var shade = new Vector4(0.25f, 0.16f, 0.08f, 0.35f);
        void Shadow(Vector2 c, float r)
        {
            var s = c + new Vector2(-0.35f, -0.3f);
            p.Shape(s - new Vector2(r + 1), s + new Vector2(r + 1), w => BoardPainter.Circle(w, s, r), shade);
        }

        for (int seat = 1; seat <= 4; seat++)
        {
            var col = ClassicArt.Seat(seat);
            var corner = Flat(ClassicBoard.Corner(seat));
            // The base: a pale disc of the seat's colour in an inked ring.
            p.Shape(corner - new Vector2(6.5f), corner + new Vector2(6.5f), w => BoardPainter.Circle(w, corner, 5.75f), Ink);
            p.Shape(corner - new Vector2(6.5f), corner + new Vector2(6.5f), w => BoardPainter.Circle(w, corner, 5.45f), Mix(col, ivory, 0.62f));
            p.Shape(corner - new Vector2(6.5f), corner + new Vector2(6.5f), w => BoardPainter.Ring(w, corner, 4.95f, 0.12f), Mix(col, Ink, 0.35f));

            // The home column: a band of the seat's colour from the arm's tip to the rosette.
            int limit = ClassicBoard.FieldLimits[seat];
            var first = Flat(ClassicBoard.FieldPosition(limit - 3));
            var last = Flat(ClassicBoard.FieldPosition(limit));
            var tip = Flat(ClassicBoard.FieldPosition(limit - 4 < 1 ? limit - 4 + 56 : limit - 4));
            var inward = Vector2.Normalize(last - first);
            var a = tip + inward * 2.6f; var b = last + inward * 1.2f;
            p.Shape(Vector2.Min(a, b) - new Vector2(3), Vector2.Max(a, b) + new Vector2(3), w => BoardPainter.Segment(w, a, b, 2.15f), Mix(col, Ink, 0.25f));
            p.Shape(Vector2.Min(a, b) - new Vector2(3), Vector2.Max(a, b) + new Vector2(3), w => BoardPainter.Segment(w, a, b, 1.85f), Mix(col, ivory, 0.45f));

            // An arrow from the base towards the start field.
            var start = Flat(ClassicBoard.FieldPosition(ClassicBoard.StartFields[seat]));
            var dir = Vector2.Normalize(start - corner);
            var side = new Vector2(-dir.Y, dir.X);
            var from = corner + dir * 7.6f; var to = start - dir * 4.1f;
            var head = new[] { to + dir * 1.3f, to + side * 1.1f, to - side * 1.1f };
            p.Shape(Vector2.Min(from, to) - new Vector2(2), Vector2.Max(from, to) + new Vector2(2), w => BoardPainter.Segment(w, from, to, 0.22f), Mix(col, Ink, 0.4f));
            var (hMin, hMax) = Bounds(head);
            p.Shape(hMin, hMax, w => BoardPainter.Polygon(w, head), Mix(col, Ink, 0.4f));

            // The rosette's quarter of this seat, pointing up its home column.
            var tipOut = -inward * 3.4f;
            var across = new Vector2(-inward.Y, inward.X) * 3.4f;
            var petal = new[] { Vector2.Zero, tipOut + across * 0.55f, tipOut * 1.05f, tipOut - across * 0.55f };
            var (qMin, qMax) = Bounds(petal);
            p.Shape(qMin - new Vector2(0.5f), qMax + new Vector2(0.5f), w => BoardPainter.Polygon(w, petal) - 0.15f, Ink);
            p.Shape(qMin, qMax, w => BoardPainter.Polygon(w, petal) + 0.1f, col);
        }
        p.Shape(new Vector2(-4.2f), new Vector2(4.2f), w => BoardPainter.Ring(w, Vector2.Zero, 3.85f, 0.16f), Ink);

        // The track: inked lines joining each track field to the next, all the way round.
        for (int n = 1; n <= ClassicBoard.FieldCount; n++)
        {
            if (!ClassicBoard.IsTrack(n)) continue;
            int next = n + 1;
            while (next > ClassicBoard.FieldCount || !ClassicBoard.IsTrack(next)) next = next > ClassicBoard.FieldCount ? 1 : next + 1;
            var a = Flat(ClassicBoard.FieldPosition(n)); var b = Flat(ClassicBoard.FieldPosition(next));
            p.Shape(Vector2.Min(a, b) - new Vector2(1), Vector2.Max(a, b) + new Vector2(1), w => BoardPainter.Segment(w, a, b, 0.2f), Ink);
        }

        // Rings round the fields and slots, a halo round each start field.
        for (int n = 1; n <= ClassicBoard.FieldCount; n++)
        {
            var c = Flat(ClassicBoard.FieldPosition(n));
            int startOf = Array.IndexOf(ClassicBoard.StartFields, n);
            if (startOf >= 1)
            {
                p.Shape(c - new Vector2(4), c + new Vector2(4), w => BoardPainter.Circle(w, c, 3.25f), Ink);
                p.Shape(c - new Vector2(4), c + new Vector2(4), w => BoardPainter.Circle(w, c, 3.0f), Mix(ClassicArt.Seat(startOf), ivory, 0.35f));
            }
            else p.Shape(c - new Vector2(3.2f), c + new Vector2(3.2f), w => BoardPainter.Circle(w, c, 2.72f), ivory);
            p.Shape(c - new Vector2(3.2f), c + new Vector2(3.2f), w => BoardPainter.Ring(w, c, 2.62f, 0.2f), Ink);
            Shadow(c, ClassicArt.FieldRadius + 0.1f);
        }
        for (int seat = 1; seat <= 4; seat++)
            for (int k = 1; k <= 4; k++)
            {
                var c = Flat(ClassicBoard.BaseSlot(seat, k));
                p.Shape(c - new Vector2(3), c + new Vector2(3), w => BoardPainter.Ring(w, c, 2.3f, 0.16f), Ink);
                Shadow(c, ClassicArt.SlotRadius + 0.1f);
            }
        return p;
    }

    static (Vector2 Min, Vector2 Max) Bounds(Vector2[] pts)
    {
        var min = pts[0]; var max = pts[0];
        foreach (var v in pts) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return (min, max);
    }

    /// <summary>Aged ivory, mottled and darker towards the edge, inside a walnut frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Ground(Vector2 w)
    {
        float ax = MathF.Abs(w.X), az = MathF.Abs(w.Y), m = MathF.Max(ax, az);
        if (m > Field - 0.15f) return Walnut(w, az >= ax);
        float mottle = BoardPainter.Noise(w.X * 0.3f, w.Y * 0.3f) * 0.55f + BoardPainter.Noise(w.X * 1.9f, w.Y * 1.9f) * 0.3f
            + BoardPainter.Noise(w.X * 7f, w.Y * 7f) * 0.15f;
        float age = MathF.Pow(Math.Clamp(m / Field, 0f, 1f), 3f);
        var c = Ivory * (0.93f + 0.09f * mottle) * (1f - 0.12f * age);
        // A dark inlay where the field meets the frame.
        const float pixel = 2 * Half / Size;
        float band = Math.Clamp(0.5f + MathF.Min(Field - 0.15f - m, m - (Field - 0.55f)) / pixel, 0f, 1f);
        return Vector3.Lerp(c, new Vector3(0.16f, 0.09f, 0.05f), band);
    }

    /// <summary>Dark walnut with grain along each bar of the frame, mitred at the corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Walnut(Vector2 w, bool alongX)
    {
        float along = alongX ? w.X : w.Y, across = alongX ? w.Y : w.X;
        float warp = BoardPainter.Noise(along * 0.07f, across * 0.7f) * 2.4f + BoardPainter.Noise(along * 0.6f, across * 2.2f) * 0.3f;
        float rings = 0.5f + 0.5f * MathF.Sin((across * 3.6f + warp) * 2.0f);
        rings = MathF.Pow(rings, 2.5f);
        float fleck = BoardPainter.Noise(along * 3.5f, across * 11f);
        var light = new Vector3(0.42f, 0.25f, 0.13f);
        var dark = new Vector3(0.22f, 0.12f, 0.06f);
        var c = Vector3.Lerp(light, dark, rings * 0.7f + fleck * 0.25f);
        if (MathF.Abs(MathF.Abs(w.X) - MathF.Abs(w.Y)) < 0.12f) c *= 0.65f;
        return c;
    }
}

/// <summary>The classic die's faces: bone white with black pips, one value per cell of a 3 × 2 atlas laid out as
/// the shared die mesh maps it (value v in cell v − 1, row by row).</summary>
internal static class DieTexture
{
    const int Cell = 128;
    public const int Width = Cell * 3, Height = Cell * 2;

    static readonly Lazy<byte[]> _pixels = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);
    public static byte[] Pixels => _pixels.Value;

    static byte[] Paint()
    {
        var tex = new Ludo.Platform.Texture(Width, Height) { Name = "classic die" };
        var bone = new Vector3(0.98f, 0.95f, 0.87f);
        var pip = new Vector3(0.06f, 0.05f, 0.05f);
        float px = 1f / (Cell * 0.96f);
        for (int v = 1; v <= 6; v++)
        {
            int col = (v - 1) % 3, row = (v - 1) / 3;
            var pips = GameArt.PipLayout(v);
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    var f = new Vector2(((x + 0.5f) / Cell - 0.02f) / 0.96f - 0.5f, ((y + 0.5f) / Cell - 0.02f) / 0.96f - 0.5f);
                    float grain = BoardPainter.Noise(x * 0.09f + v * 31, y * 0.9f) * 0.04f;
                    var c = bone * (0.97f - grain);
                    // The face darkens a little towards its rounded edge.
                    float edge = MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Y));
                    c *= 1f - 0.1f * Math.Clamp((edge - 0.38f) / 0.12f, 0f, 1f);
                    foreach (var p in pips)
                    {
                        float d = Vector2.Distance(f, p);
                        float r = GameArt.PipRadius * 0.95f;
                        float cover = Math.Clamp(0.5f - (d - r) / px, 0, 1);
                        float lip = Math.Clamp((p - f).Y / r, 0, 1) * 0.25f; // a catch of light on the lower lip
                        c = Vector3.Lerp(c, Vector3.Lerp(pip, pip + new Vector3(0.3f), lip), cover);
                    }
                    tex.SetPixel(col * Cell + x, row * Cell + y, new Vector4(c, 1f));
                }
        }
        return tex.Rgba;
    }
}
