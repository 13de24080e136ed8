using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class GameArt
{
    /// <summary>The window's icon (top row first): a rounded tile split into the four seats' colours (seat 1 top left, then
    /// clockwise), with a white die showing five on it, anti-aliased; <paramref name="size"/> pixels square.</summary>
    public static Texture PaintIcon(int size = 64)
    {
        var tex = new Texture(size, size) { Name = "icon", Smooth = false };
        float px = 2f / size; // one pixel in the icon's own units (−1…1)
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, (y + 0.5f) * px - 1f);
                // The tile, its quarters in the seats' colours (seat 1 bottom left, then round the board).
                float tile = RoundedBoxDistance(p, new Vector2(0.94f), 0.28f);
                int seat = p.X < 0 ? (p.Y > 0 ? 0 : 3) : (p.Y > 0 ? 1 : 2);
                var c = SeatColor(seat);
                // A dark seam between the quarters.
                float seam = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y));
                c = Vector4.Lerp(c, new Vector4(0.1f, 0.1f, 0.12f, 1f), Cover(0.03f - seam, px));
                // The die: white, with a soft dark rim, showing five pips.
                float die = RoundedBoxDistance(p, new Vector2(0.46f), 0.14f);
                c = Vector4.Lerp(c, new Vector4(0.12f, 0.1f, 0.1f, 1f), Cover(-die + 0.05f, px) * 0.8f);
                c = Vector4.Lerp(c, new Vector4(0.98f, 0.97f, 0.94f, 1f), Cover(-die, px));
                foreach (var pip in FivePips)
                    c = Vector4.Lerp(c, new Vector4(0.1f, 0.1f, 0.12f, 1f), Cover(-(Vector2.Distance(p, pip) - 0.085f), px) * Cover(-die, px));
                c.W = Cover(-tile, px);
                tex.SetPixel(x, size - 1 - y, c);
            }
        return tex;
    }

    static readonly Vector2[] FivePips = { new(-0.22f, -0.22f), new(0.22f, -0.22f), Vector2.Zero, new(-0.22f, 0.22f), new(0.22f, 0.22f) };

    /// <summary>Signed distance to a box of half size <paramref name="half"/> with corners of <paramref name="radius"/>.</summary>
    static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel lies inside, for a distance inside <paramref name="d"/> (positive inside).</summary>
    static float Cover(float d, float pixel) => Math.Clamp(0.5f + d / pixel, 0f, 1f);
}
