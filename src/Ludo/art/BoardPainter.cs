using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo;

/// <summary>Paints a square picture in world units (x and z of the board top) with smooth, anti-aliased edges:
/// every shape is a signed distance (negative inside), blended over what is already there.</summary>
internal sealed class BoardPainter
{
    readonly Vector3[] _rgb;
    public readonly int Size;
    /// <summary>Half the side of the painted area in world units; the picture spans −HalfSize…HalfSize in x and z.</summary>
    public readonly float HalfSize;
    readonly float _pixel;

    public BoardPainter(int size, float halfSize)
    {
        Size = size; HalfSize = halfSize;
        _pixel = 2 * halfSize / size;
        _rgb = new Vector3[size * size];
    }

    /// <summary>World point at the centre of pixel (px, py): texture u runs with x, v with z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 World(int px, int py) => new(-HalfSize + (px + 0.5f) * _pixel, -HalfSize + (py + 0.5f) * _pixel);

    public void Fill(Func<Vector2, Vector3> colour)
    {
        Parallel.For(0, Size, py =>
        {
            for (int px = 0; px < Size; px++)
                _rgb[py * Size + px] = colour(World(px, py));
        });
    }

    /// <summary>Blends <paramref name="colour"/> where <paramref name="distance"/> is negative, inside the box
    /// <paramref name="min"/>–<paramref name="max"/> (world units) that holds the shape.</summary>
    /// <remarks>The distance must be a true distance (it never changes faster than the point moves), as all the
    /// shapes here are: the box is then worked through in tiles, and a tile whose centre lies further from the edge
    /// than the tile reaches is wholly outside (left alone) or wholly inside (blended at full cover) without a
    /// distance per pixel. Only the tiles the edge crosses are worked pixel by pixel, so the result is the same as
    /// measuring every pixel, at a small part of the cost.</remarks>
    public void Shape(Vector2 min, Vector2 max, Func<Vector2, float> distance, Vector4 colour)
    {
        int x0 = ToPixel(min.X) - 2, x1 = ToPixel(max.X) + 2;
        int y0 = ToPixel(min.Y) - 2, y1 = ToPixel(max.Y) + 2;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Size - 1, x1); y1 = Math.Min(Size - 1, y1);
        if (x1 < x0 || y1 < y0) return;
        var c = new Vector3(colour.X, colour.Y, colour.Z);
        int tilesX = (x1 - x0) / Tile + 1, tilesY = (y1 - y0) / Tile + 1;
        // Half the diagonal of a tile, plus the half pixel over which an edge fades, in world units.
        float reach = (Tile * 0.5f * MathF.Sqrt(2f) + 0.5f) * _pixel + 1e-4f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void TileRow(int ty)
        {
            int ty0 = y0 + ty * Tile, ty1 = Math.Min(y1, ty0 + Tile - 1);
            for (int tx = 0; tx < tilesX; tx++)
            {
                int tx0 = x0 + tx * Tile, tx1 = Math.Min(x1, tx0 + Tile - 1);
                var centre = World(tx0, ty0) + new Vector2((Tile - 1) * 0.5f * _pixel);
                float d = distance(centre);
                if (d >= reach) continue; // wholly outside
                bool inside = d <= -reach;
                for (int py = ty0; py <= ty1; py++)
                    for (int px = tx0; px <= tx1; px++)
                    {
                        float cover = inside ? colour.W : Math.Clamp(0.5f - distance(World(px, py)) / _pixel, 0f, 1f) * colour.W;
                        if (cover <= 0) continue;
                        ref var dst = ref _rgb[py * Size + px];
                        dst = Vector3.Lerp(dst, c, cover);
                    }
            }
        }
        // Big shapes are shared out by rows of tiles; each row is written by one worker only.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 160000) Parallel.For(0, tilesY, TileRow);
        else for (int ty = 0; ty < tilesY; ty++) TileRow(ty);
    }

    /// <summary>Side of the tiles <see cref="Shape"/> works in, in pixels.</summary>
    const int Tile = 8;

    int ToPixel(float world) => (int)MathF.Floor((world + HalfSize) / _pixel);

    public Texture ToTexture(string name)
    {
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < _rgb.Length; i++)
        {
            var c = _rgb[i];
            bytes[i * 4] = ToByte(c.X); bytes[i * 4 + 1] = ToByte(c.Y); bytes[i * 4 + 2] = ToByte(c.Z); bytes[i * 4 + 3] = 255;
        }
        return new Texture(Size, Size, bytes) { Name = name, Smooth = true };
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ---- distances ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ring(Vector2 p, Vector2 centre, float radius, float width) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Distance to a convex or concave polygon given counter-clockwise or clockwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    // ---- noise for wood and paper ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
