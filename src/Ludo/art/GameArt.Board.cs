using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo;

public static partial class GameArt
{
    /// <summary>Half the side of the whole board, frame included.</summary>
    public const float BoardHalfSize = 36.5f;
    /// <summary>Half the side of the painted playing field inside the frame.</summary>
    public const float FieldHalfSize = 33.6f;
    /// <summary>Height of the painted playing field (the squares stand on it, their tops at <see cref="BoardLayout.SquareTop"/>).</summary>
    public const float FieldTop = -0.2f;
    public const float FrameTop = 0.62f;
    public const float BoardBottom = -2.2f;

    const int BoardTextureSize = 1024;

    static readonly Lazy<byte[]> BoardPixels = new(() => PaintBoard().Rgba, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The board slab: the painted field on top and a raised wooden frame with bevelled edges around it.
    /// One texture covers both, mapped from above (u with x, v with z); the frame's faces take their wood from the
    /// frame band of the picture.</summary>
    public static Mesh BoardBase()
    {
        var b = new MeshBuilder();
        float e = BoardHalfSize, f = FieldHalfSize;
        // The field.
        AddQuadFacing(b, new(-f, FieldTop, f), new(f, FieldTop, f), new(f, FieldTop, -f), new(-f, FieldTop, -f), Vector3.UnitY,
            BoardUv(-f, f), BoardUv(f, f), BoardUv(f, -f), BoardUv(-f, -f));
        // The frame, as a profile (distance from the centre, height) swept around the square with mitred corners.
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(f, FieldTop), new(f, 0.30f), new(f + 0.45f, FrameTop), new(e - 0.75f, FrameTop),
            new(e - 0.25f, 0.48f), new(e, 0.12f), new(e, BoardBottom),
        };
        float total = 0;
        for (int i = 1; i < profile.Length; i++) total += Vector2.Distance(profile[i - 1], profile[i]);
        // Where each profile point takes its wood from: spread over the frame band of the texture.
        Span<float> band = stackalloc float[profile.Length];
        float run = 0;
        for (int i = 0; i < profile.Length; i++)
        {
            if (i > 0) run += Vector2.Distance(profile[i - 1], profile[i]);
            band[i] = f + 0.2f + (e - 0.35f - f) * run / total;
        }
        for (int side = 0; side < 4; side++)
        {
            // outward direction and the direction along the side
            var o = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            var a = new Vector3(-o.Z, 0, o.X);
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                var p = profile[i]; var q = profile[i + 1];
                var dir = q - p;
                var n2 = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
                var n = o * n2.X + Vector3.UnitY * n2.Y;
                Vector3 P(Vector2 pt, float along) => o * pt.X + a * along + Vector3.UnitY * pt.Y;
                Vector2 Uv(float td, float along)
                {
                    var w = o * td + a * along;
                    return BoardUv(w.X, w.Z);
                }
                AddQuadFacing(b, P(p, -p.X), P(p, p.X), P(q, q.X), P(q, -q.X), n,
                    Uv(band[i], -band[i]), Uv(band[i], band[i]), Uv(band[i + 1], band[i + 1]), Uv(band[i + 1], -band[i + 1]));
            }
        }
        // The underside.
        var uvWood = BoardUv(0, e - 1f);
        AddQuadFacing(b, new(-e, BoardBottom, -e), new(e, BoardBottom, -e), new(e, BoardBottom, e), new(-e, BoardBottom, e), -Vector3.UnitY,
            uvWood, uvWood, uvWood, uvWood);
        return b.Build("board");
    }

    public static Material BoardMaterial()
    {
        var pixels = BoardPixels.Value;
        var texture = new Texture(BoardTextureSize, BoardTextureSize, (byte[])pixels.Clone()) { Name = "board", Smooth = true };
        return new Material(Vector4.One, "board") { Texture = texture, Specular = 0.12f };
    }

    static Vector2 BoardUv(float x, float z) =>
        new((x + BoardHalfSize) / (2 * BoardHalfSize), (z + BoardHalfSize) / (2 * BoardHalfSize));

    /// <summary>A quad whose triangles face <paramref name="normal"/> whichever way round the corners are given.</summary>
    static void AddQuadFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        int i0 = b.AddVertex(p0, normal, t0), i1 = b.AddVertex(p1, normal, t1);
        int i2 = b.AddVertex(p2, normal, t2), i3 = b.AddVertex(p3, normal, t3);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
        else { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
    }

    // ---- the painted top ----

    static readonly Vector3 Parchment = new(0.93f, 0.87f, 0.72f);
    static readonly Vector4 Ink = new(0.36f, 0.25f, 0.17f, 1f);

    internal static Texture PaintBoardTexture() => PaintBoard();

    static Texture PaintBoard()
    {
        var p = new BoardPainter(BoardTextureSize, BoardHalfSize);
        float cell = BoardLayout.Cell;
        p.Fill(FieldAndFrame);
        for (int seat = 0; seat < 4; seat++)
        {
            var col = SeatColor(seat);
            var corner = new Vector2(BoardLayout.CornerCentre(seat).X, BoardLayout.CornerCentre(seat).Z);
            // A pale wash over the seat's whole corner …
            var (cMin, cMax) = CornerBox(seat);
            var wash = Mix(col, new Vector4(Parchment, 1), 0.8f);
            var washC = (cMin + cMax) / 2; var washH = (cMax - cMin) / 2;
            p.Shape(cMin, cMax, w => BoardPainter.RoundedBox(w, washC, washH, 2.6f), wash);
            // … and the yard: a rounded plate in a light tint of the seat's colour (the turn ring, in the full colour, shows on it) under the four yard spots, with a dark rim.
            var rim = Mix(col, new Vector4(0, 0, 0, 1), 0.45f);
            float yh = cell / 2 + 2.9f;
            p.Shape(corner - new Vector2(yh), corner + new Vector2(yh), w => BoardPainter.RoundedBox(w, corner, new Vector2(yh), 2.6f), rim);
            p.Shape(corner - new Vector2(yh), corner + new Vector2(yh), w => BoardPainter.RoundedBox(w, corner, new Vector2(yh - 0.3f), 2.3f), YardPlateColor(seat));

            // The home column: a band in the seat's colour from the arm's tip to a point at the goal.
            var home = BoardLayout.HomeCells(seat);
            var first = Cell2(home[0]);
            var inward = Vector2.Normalize(-first);
            var across = new Vector2(-inward.Y, inward.X);
            var tip = first - inward * cell;        // the last track square before home
            var bandStart = first - inward * (cell * 0.5f);
            float bw = cell * 0.47f;
            var band = new[]
            {
                bandStart + across * bw, bandStart - across * bw,
                -across * bw - inward * (cell * 0.5f), Vector2.Zero, across * bw - inward * (cell * 0.5f),
            };
            var bandLight = Mix(col, new Vector4(Parchment, 1), 0.35f);
            var (bMin, bMax) = Bounds(band);
            p.Shape(bMin, bMax, w => BoardPainter.Polygon(w, band), rim);
            p.Shape(bMin, bMax, w => BoardPainter.Polygon(w, band) + 0.3f, bandLight);
            // The goal's quarter in this seat's colour.
            var quarter = new[] { Vector2.Zero, across * (cell * 0.5f) - inward * (cell * 0.5f), -across * (cell * 0.5f) - inward * (cell * 0.5f) };
            var (qMin, qMax) = Bounds(quarter);
            p.Shape(qMin, qMax, w => BoardPainter.Polygon(w, quarter) + 0.08f, col);
            // The path into home from the arm's tip.
            p.Shape(Vector2.Min(tip, first) - new Vector2(1), Vector2.Max(tip, first) + new Vector2(1), w => BoardPainter.Segment(w, tip, first, 0.28f), rim);

            // A halo round the start square.
            var start = Cell2(BoardLayout.TrackCells[BoardLayout.StartIndex(seat)]);
            p.Shape(start - new Vector2(4), start + new Vector2(4), w => BoardPainter.Circle(w, start, 3.25f), rim);
            p.Shape(start - new Vector2(4), start + new Vector2(4), w => BoardPainter.Circle(w, start, 2.95f), col);
            // An arrow from the yard to the start square: the way out.
            var next = Cell2(BoardLayout.TrackCells[BoardLayout.StartIndex(seat) + 1]);
            var run = Vector2.Normalize(next - start);
            var toStart = start - corner;
            toStart -= run * Vector2.Dot(toStart, run);
            var dir = Vector2.Normalize(toStart);
            var side = new Vector2(-dir.Y, dir.X);
            var arrowAt = start - dir * 7.6f;
            var arrow = new[]
            {
                arrowAt + dir * 1.9f, arrowAt + side * 1.9f, arrowAt + side * 0.75f, arrowAt + side * 0.75f - dir * 1.6f,
                arrowAt - side * 0.75f - dir * 1.6f, arrowAt - side * 0.75f, arrowAt - side * 1.9f,
            };
            var (aMin, aMax) = Bounds(arrow);
            p.Shape(aMin, aMax, w => BoardPainter.Polygon(w, arrow), rim);
        }

        // The track: a line joining each square to the next all the way round.
        var track = BoardLayout.TrackCells;
        for (int i = 0; i < track.Count; i++)
        {
            var a = Cell2(track[i]); var b2 = Cell2(track[(i + 1) % track.Count]);
            p.Shape(Vector2.Min(a, b2) - new Vector2(1), Vector2.Max(a, b2) + new Vector2(1), w => BoardPainter.Segment(w, a, b2, 0.26f), Ink);
        }
        // A soft shade under every square, a little away from the sun (which shines towards +x and −z), so the
        // round tiles seem to stand off the board.
        var shade = new Vector4(0.2f, 0.14f, 0.08f, 0.35f);
        void Shadow((int C, int R) cellPos, float radius = SquareRadius + 0.25f)
        {
            var c = Cell2(cellPos) + new Vector2(0.35f, -0.25f);
            p.Shape(c - new Vector2(radius + 1), c + new Vector2(radius + 1), w => BoardPainter.Circle(w, c, radius), shade);
        }
        for (int i = 0; i < track.Count; i++) Shadow(track[i]);
        for (int seat = 0; seat < 4; seat++)
        {
            foreach (var h in BoardLayout.HomeCells(seat)) Shadow(h);
            foreach (var y in BoardLayout.YardCells(seat)) Shadow(y);
        }
        Shadow((0, 0), 3.45f);
        return p.ToTexture("board");
    }

    /// <summary>Parchment with a faint mottle on the field, a dark inlay and a fine line just inside the frame, and
    /// wood whose grain runs along each bar of the frame (mitred at the corners).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 FieldAndFrame(Vector2 w)
    {
        float f = FieldHalfSize;
        float ax = MathF.Abs(w.X), az = MathF.Abs(w.Y), m = MathF.Max(ax, az);
        if (m > f - 0.15f) return Wood(w, az >= ax);
        float mottle = BoardPainter.Noise(w.X * 0.35f, w.Y * 0.35f) * 0.6f + BoardPainter.Noise(w.X * 1.7f, w.Y * 1.7f) * 0.4f;
        var c = Parchment * (0.955f + 0.07f * mottle);
        const float pixel = 2 * BoardHalfSize / BoardTextureSize;
        float Band(float outer, float width) => Math.Clamp(0.5f + MathF.Min(outer - m, m - (outer - width)) / pixel, 0f, 1f);
        c = Vector3.Lerp(c, new Vector3(0.27f, 0.17f, 0.1f), Band(f - 0.15f, 0.45f));
        c = Vector3.Lerp(c, new Vector3(Ink.X, Ink.Y, Ink.Z), 0.8f * Band(f - 0.95f, 0.12f));
        return c;
    }

    static Vector2 Cell2((int C, int R) c) => new(c.C * BoardLayout.Cell, c.R * BoardLayout.Cell);

    static (Vector2 Min, Vector2 Max) CornerBox(int seat)
    {
        var centre = BoardLayout.CornerCentre(seat);
        float inner = 1.5f * BoardLayout.Cell + 0.55f, outer = FieldHalfSize - 1.25f;
        float sx = MathF.Sign(centre.X), sz = MathF.Sign(centre.Z);
        var a = new Vector2(sx * inner, sz * inner); var b = new Vector2(sx * outer, sz * outer);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static (Vector2 Min, Vector2 Max) Bounds(Vector2[] pts)
    {
        var min = pts[0]; var max = pts[0];
        foreach (var v in pts) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return (min, max);
    }

    /// <summary>Warm wood with grain running along x (<paramref name="alongX"/>) or along z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Wood(Vector2 w, bool alongX)
    {
        float along = alongX ? w.X : w.Y, across = alongX ? w.Y : w.X;
        float warp = BoardPainter.Noise(along * 0.08f, across * 0.6f) * 2.2f + BoardPainter.Noise(along * 0.5f, across * 2f) * 0.35f;
        float rings = 0.5f + 0.5f * MathF.Sin((across * 3.1f + warp) * 2.2f);
        rings = MathF.Pow(rings, 3f);
        float fleck = BoardPainter.Noise(along * 3f, across * 9f);
        var light = new Vector3(0.66f, 0.42f, 0.22f);
        var dark = new Vector3(0.43f, 0.25f, 0.12f);
        var c = Vector3.Lerp(light, dark, rings * 0.75f + fleck * 0.2f);
        // The mitre joint at the corners.
        float mitre = MathF.Abs(MathF.Abs(w.X) - MathF.Abs(w.Y));
        if (mitre < 0.12f) c *= 0.7f;
        return c;
    }
}
