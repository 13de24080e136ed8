using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The shape of each seat, so that seats can be told apart without their colours: one outline per seat,
/// four silhouettes that differ at a glance even when small.</summary>
public enum SeatShape { Circle, Square, Triangle, Cross }

/// <summary>
/// The seat shapes as art: a distance function per shape, the masks painted from it (white with the shape in the
/// alpha, so one mask serves every colour of ink), the flat marks that lie on the board, the ruff on a pawn's collar,
/// the badge on the chest of a pawn seen from the side, the badges on the turn ring and the icons of the seat labels.
/// Shape space: the shape fits a circle of radius 1 about the origin, +y up on the screen (towards −z on the board).
/// </summary>
public static partial class GameArt
{
    /// <summary>Seat 1 a circle, seat 2 a square, seat 3 a triangle, seat 4 a cross.</summary>
    public static SeatShape ShapeOf(int seat) => (SeatShape)(((seat % 4) + 4) % 4);

    /// <summary>Signed distance from <paramref name="p"/> (shape space) to the edge of <paramref name="shape"/>,
    /// negative inside. The four are sized to about the same area.</summary>
    public static float ShapeDistance(SeatShape shape, Vector2 p)
    {
        switch (shape)
        {
            case SeatShape.Circle:
                return p.Length() - 0.84f;
            case SeatShape.Square:
                return BoardPainter.RoundedBox(p, Vector2.Zero, new Vector2(0.75f), 0.1f);
            case SeatShape.Triangle:
                // Pointing up, centred on its box, the corners a little rounded.
                return BoardPainter.Polygon(p, TriangleCorners) - 0.07f;
            default:
                return MathF.Min(BoardPainter.RoundedBox(p, Vector2.Zero, new Vector2(0.9f, 0.3f), 0.06f),
                    BoardPainter.RoundedBox(p, Vector2.Zero, new Vector2(0.3f, 0.9f), 0.06f));
        }
    }

    static readonly Vector2[] TriangleCorners = { new(0f, 0.76f), new(-0.87f, -0.76f), new(0.87f, -0.76f) };

    /// <summary>Colour of a shape marked on a surface of colour <paramref name="surface"/>: near white on the dark
    /// seat colours, a deep shade of the surface on the light ones, so the mark differs from its ground in lightness.</summary>
    public static Vector4 ShapeInkOn(Vector4 surface) =>
        Luminance(surface) > 0.3f ? Mix(surface, new Vector4(0, 0, 0, 1), 0.72f) with { W = 0.95f } : new Vector4(0.97f, 0.97f, 0.95f, 0.95f);

    /// <summary>The light tint of a seat's yard plate.</summary>
    internal static Vector4 YardPlateColor(int seat) => Mix(SeatColor(seat), Vector4.One, 0.22f);

    // ---- masks ----

    /// <summary>Side of a shape mask in texels.</summary>
    public const int ShapeMaskSize = 128;
    /// <summary>Part of a mask's half-width that the shape's unit radius spans; the rest is a clear margin, so the
    /// smaller mip levels never reach the edge.</summary>
    const float MaskFill = 0.86f;

    static readonly Lazy<byte[]>[] MaskPixels =
    {
        new(() => PaintMask(SeatShape.Circle)), new(() => PaintMask(SeatShape.Square)),
        new(() => PaintMask(SeatShape.Triangle)), new(() => PaintMask(SeatShape.Cross)),
    };

    /// <summary>A fresh mask texture of <paramref name="shape"/>: white, the shape's coverage in the alpha. Row 0 is
    /// the top of the shape; on a flat mark u runs with x and v with z, like the board's own picture.</summary>
    public static Texture ShapeMask(SeatShape shape) =>
        new(ShapeMaskSize, ShapeMaskSize, (byte[])MaskPixels[(int)shape].Value.Clone()) { Name = "shape " + shape, Smooth = true };

    /// <summary>The point of shape space at the centre of texel (x, y) of a square picture of side
    /// <paramref name="size"/>, the shape's unit radius spanning <paramref name="fill"/> of its half-width.</summary>
    static Vector2 ShapePoint(int x, int y, int size, float fill) =>
        new((2f * (x + 0.5f) / size - 1f) / fill, (1f - 2f * (y + 0.5f) / size) / fill);

    static byte[] PaintMask(SeatShape shape)
    {
        int n = ShapeMaskSize;
        var rgba = new byte[n * n * 4];
        float texel = 2f / (n * MaskFill); // one texel in shape units
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cover = Math.Clamp(0.5f - ShapeDistance(shape, ShapePoint(x, y, n, MaskFill)) / texel, 0f, 1f);
                int i = (y * n + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        return rgba;
    }

    /// <summary>Side of a flat mark whose shape reaches <paramref name="radius"/>.</summary>
    public static float MarkSideFor(float radius) => 2 * radius / MaskFill;

    // ---- two-tone shapes: the seat labels' icons and the pawns' ruffs ----

    public const int ShapeBadgeSize = 96;
    /// <summary>Part of a two-tone shape's half-width that the shape's unit radius spans (its rim lies outside).</summary>
    const float BadgeFill = 0.78f;
    const float BadgeRim = 0.16f;

    /// <summary><paramref name="shape"/> filled with <paramref name="fill"/> inside a rim of <paramref name="rim"/>, on
    /// clear ground: it stands out on light and dark ground alike.</summary>
    public static Texture ShapeBadge(SeatShape shape, Vector4 fill, Vector4 rim, string name)
    {
        int n = ShapeBadgeSize;
        var tex = new Texture(n, n) { Name = name, Smooth = true };
        float texel = 2f / (n * BadgeFill);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = ShapeDistance(shape, ShapePoint(x, y, n, BadgeFill));
                float inside = Math.Clamp(0.5f - d / texel, 0f, 1f);
                float outer = Math.Clamp(0.5f - (d - BadgeRim) / texel, 0f, 1f);
                var c = Vector4.Lerp(rim, fill, inside);
                tex.SetPixel(x, y, c with { W = outer * fill.W });
            }
        return tex;
    }

    static readonly Vector4 LightRim = new(0.96f, 0.96f, 0.94f, 1f);

    /// <summary>A seat label's icon: the seat's shape in its colour inside a light rim.</summary>
    public static Texture ShapeIcon(int seat) => ShapeBadge(ShapeOf(seat), SeatColor(seat), LightRim, "shape icon " + (seat + 1));

    /// <summary>The picture on a seat's pawn ruffs: the shape in the ink for the seat's colour, inside a rim of the
    /// other tone, so its outline shows over white squares and coloured ones alike.</summary>
    public static Texture RuffPicture(int seat)
    {
        var ink = ShapeInkOn(SeatColor(seat)) with { W = 1f };
        var rim = Luminance(ink) > 0.5f ? Mix(SeatColor(seat), new Vector4(0, 0, 0, 1), 0.6f) : LightRim;
        return ShapeBadge(ShapeOf(seat), ink, rim, "ruff " + (seat + 1));
    }

    // ---- meshes ----

    /// <summary>A flat square of side 1 lying in x–z, facing up, centred on its origin: a shape mark laid on a
    /// surface (scaled by its object to the size it needs).</summary>
    public static Mesh ShapeMarkMesh()
    {
        var b = new MeshBuilder();
        AddQuadFacing(b, new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build("shape mark");
    }

    /// <summary>Height above a surface at which a mark lies: clear of the surface's depth, below the soft shadows.</summary>
    public const float MarkLift = 0.012f;

    /// <summary>Height in the pawn's own space of the collar's top, where the ruff lies.</summary>
    const float CollarTop = 2.0f;
    /// <summary>Radius of the shape of the ruff in the pawn's own space: wide enough that every shape reaches out past
    /// the neck and collar, and, rim and all, inside the pawn's tap box (so even pulsing it keeps clear of the next
    /// square's pawn).</summary>
    public const float RuffRadius = 1.1f;

    /// <summary>The ruff: a flat mark lying on the pawn's collar, under the head, in the pawn's own space. The neck
    /// hides the mark's middle, so from above the shape shows round the neck, and a hat on the head leaves it
    /// in sight.</summary>
    public static Mesh RuffMesh()
    {
        var b = new MeshBuilder();
        float h = RuffRadius / BadgeFill;
        AddQuadFacing(b, new(-h, CollarTop, -h), new(h, CollarTop, -h), new(h, CollarTop, h), new(-h, CollarTop, h), Vector3.UnitY,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build("ruff");
    }

    /// <summary>Height of the middle of the chest badge and the half-side of its picture, in the pawn's own space.</summary>
    const float ChestY = 1.1f, ChestHalf = 0.5f;

    /// <summary>The chest badge, for pawns seen from the side (the winner on the podium, the hat previews): the shape
    /// printed on the front of the body (towards +z), on a thin shell just outside it that follows the body's taper.
    /// The picture runs left to right as seen from the front, its top up.</summary>
    public static Mesh ChestBadgeMesh()
    {
        const int rows = 12, cols = 16;
        const float lift = 1.02f;
        var b = new MeshBuilder();
        for (int j = 0; j <= rows; j++)
        {
            float y = ChestY + ChestHalf - 2 * ChestHalf * j / rows; // top row first
            float r = BodyRadius(y) * lift;
            float slope = (BodyRadius(y + 0.01f) - BodyRadius(y - 0.01f)) / 0.02f; // dr/dy
            for (int i = 0; i <= cols; i++)
            {
                float u = (float)i / cols;
                float arc = (0.5f - u) * 2 * ChestHalf; // +x is the viewer's right: u grows towards +x
                float az = MathF.PI / 2 + arc / r;
                var dir = new Vector3(MathF.Cos(az), 0, MathF.Sin(az));
                var n = Vector3.Normalize(dir - Vector3.UnitY * slope);
                b.AddVertex(dir * r + new Vector3(0, y, 0), n, new Vector2(u, (float)j / rows));
            }
        }
        int row = cols + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = j * row + i, c = a + row;
                b.AddTriangle(a, c, c + 1);
                b.AddTriangle(a, c + 1, a + 1);
            }
        return b.Build("chest badge");
    }

    // ---- the turn ring's badges ----

    /// <summary>Where round the turn ring its badges sit, degrees from +x towards +z: nearest the camera, at the
    /// sides and at the back, between the yard's pawns.</summary>
    static readonly float[] BadgeAngles = { 90f, 0f, 180f, 270f };
    const float BadgeRadius = 1.3f, BadgeThickness = 0.18f;
    /// <summary>Height of a badge's top face in the ring's space (the ring's tube reaches <see cref="RingTube"/>).</summary>
    public const float BadgeTop = RingTube + 0.12f;

    /// <summary>Centres of the turn ring's badges in the ring's own space.</summary>
    public static Vector3 BadgeCentre(int k)
    {
        float a = BadgeAngles[k] * MathF.PI / 180f;
        return new Vector3(RingRadius * MathF.Cos(a), 0, RingRadius * MathF.Sin(a));
    }

    public static int BadgeCount => BadgeAngles.Length;

    /// <summary>The coins threaded on the turn ring that carry its shape, all in one mesh (the ring's own material
    /// colours them).</summary>
    public static Mesh RingBadgeMesh()
    {
        var b = new MeshBuilder();
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(BadgeRadius - 0.06f, 0), new(BadgeRadius, 0.05f), new(BadgeRadius, BadgeThickness - 0.05f), new(BadgeRadius - 0.06f, BadgeThickness),
        };
        for (int k = 0; k < BadgeCount; k++)
        {
            b.At(BadgeCentre(k) + new Vector3(0, BadgeTop - BadgeThickness, 0));
            b.Lathe(profile, 32, smooth: true);
        }
        return b.Build("ring badges");
    }

    /// <summary>The shapes on the turn ring's badges, one flat mark on each, in one mesh.</summary>
    public static Mesh RingBadgeMarksMesh()
    {
        var b = new MeshBuilder();
        float side = MarkSideFor(BadgeRadius * 0.8f) / 2;
        for (int k = 0; k < BadgeCount; k++)
        {
            var c = BadgeCentre(k) + new Vector3(0, BadgeTop + MarkLift, 0);
            AddQuadFacing(b, c + new Vector3(-side, 0, -side), c + new Vector3(side, 0, -side), c + new Vector3(side, 0, side),
                c + new Vector3(-side, 0, side), Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return b.Build("ring badge marks");
    }
}
