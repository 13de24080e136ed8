using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// Paints a picture with transparency, in design units (the GUI's canvas units, say) scaled to pixels: every shape
/// is a signed distance (negative inside) laid over what is there with anti-aliased edges. Colours are straight
/// (not premultiplied) red, green, blue and alpha.
/// </summary>
internal sealed class ImagePainter
{
    readonly Vector4[] _px;
    public readonly int Width, Height;
    /// <summary>Pixels per design unit.</summary>
    public readonly float Scale;

    public ImagePainter(float unitsWide, float unitsHigh, float pixelsPerUnit)
    {
        Scale = pixelsPerUnit;
        Width = Math.Max(1, (int)MathF.Round(unitsWide * pixelsPerUnit));
        Height = Math.Max(1, (int)MathF.Round(unitsHigh * pixelsPerUnit));
        _px = new Vector4[Width * Height];
    }

    /// <summary>Design point at the centre of pixel (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 Point(int x, int y) => new((x + 0.5f) / Scale, (y + 0.5f) / Scale);

    /// <summary>One design unit's share of a pixel (the width of an edge's blur).</summary>
    public float PixelSize => 1f / Scale;

    public void Fill(Func<Vector2, Vector4> colour)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) _px[y * Width + x] = colour(Point(x, y));
        });
    }

    /// <summary>Lays <paramref name="colour"/> where <paramref name="distance"/> is negative, inside the design box
    /// <paramref name="min"/>–<paramref name="max"/>; <paramref name="soften"/> widens the edge (in design units).</summary>
    public void Shape(Vector2 min, Vector2 max, Func<Vector2, float> distance, Vector4 colour, float soften = 0f) =>
        Shape(min, max, distance, _ => colour, soften);

    /// <summary>As <see cref="Shape(Vector2, Vector2, Func{Vector2, float}, Vector4, float)"/> with a colour that varies over the picture.</summary>
    public void Shape(Vector2 min, Vector2 max, Func<Vector2, float> distance, Func<Vector2, Vector4> colour, float soften = 0f)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * Scale) - 2), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X * Scale) + 2);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * Scale) - 2), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y * Scale) + 2);
        if (x1 < x0 || y1 < y0) return;
        float edge = PixelSize + soften;
        void Row(int y)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = Point(x, y);
                float cover = Math.Clamp(0.5f - distance(p) / edge, 0f, 1f);
                if (cover <= 0f) continue;
                var c = colour(p);
                float a = c.W * cover;
                if (a <= 0f) continue;
                ref var dst = ref _px[y * Width + x];
                dst = Over(new Vector4(c.X, c.Y, c.Z, a), dst);
            }
        }
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 30000) Parallel.For(y0, y1 + 1, Row);
        else for (int y = y0; y <= y1; y++) Row(y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 Over(Vector4 src, Vector4 dst)
    {
        float a = src.W + dst.W * (1f - src.W);
        if (a <= 1e-6f) return Vector4.Zero;
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W)) / a;
        return new Vector4(rgb, a);
    }

    /// <summary>Multiplies the colour (not the alpha) of every pixel by <paramref name="factor"/> and adds <paramref name="lift"/>.</summary>
    public ImagePainter Tone(float factor, float lift = 0f)
    {
        for (int i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
            _px[i] = new Vector4(Vector3.Clamp(new Vector3(c.X, c.Y, c.Z) * factor + new Vector3(lift), Vector3.Zero, Vector3.One), c.W);
        }
        return this;
    }

    public ImagePainter Copy()
    {
        var p = new ImagePainter(Width / Scale, Height / Scale, Scale);
        Array.Copy(_px, p._px, _px.Length);
        return p;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
            bytes[i * 4] = ToByte(c.X); bytes[i * 4 + 1] = ToByte(c.Y); bytes[i * 4 + 2] = ToByte(c.Z); bytes[i * 4 + 3] = ToByte(c.W);
        }
        return bytes;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>A picture painted once per process; every use gets its own texture object.</summary>
internal sealed class PaintedPicture
{
    readonly Lazy<(int W, int H, byte[] Rgba)> _pixels;
    readonly string _name;

    public PaintedPicture(string name, Func<ImagePainter> paint)
    {
        _name = name;
        _pixels = new Lazy<(int, int, byte[])>(() =>
        {
            var p = paint();
            return (p.Width, p.Height, p.ToRgba());
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Texture NewTexture()
    {
        var (w, h, rgba) = _pixels.Value;
        return new Texture(w, h, (byte[])rgba.Clone()) { Name = _name, Smooth = true };
    }
}
