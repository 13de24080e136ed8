using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Turns glyphs of a font file into a raylib font: raylib rasterises them (<c>LoadFontData</c>), the atlas is packed
/// here. Raylib's own packer (<c>GenImageFontAtlas</c>, behind <c>LoadFontEx</c> and <c>LoadFontFromMemory</c>) sizes
/// the atlas from the glyphs' total width and writes past its end when a glyph is taller than what is left
/// (one 'A' at 96 px gets a 128 × 64 atlas): the heap is corrupted and the process dies.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph (raylib draws each glyph with this margin).</summary>
    public const int Padding = 4;
    const int MaxSide = 8192;

    /// <summary>Glyphs rasterised and packed into an atlas with its mip chain, all in raylib's memory and not yet on
    /// the GPU.</summary>
    public struct Raster
    {
        public int Pixels, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;

        /// <summary>Frees what was never uploaded.</summary>
        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            this = default;
        }
    }

    /// <summary>Rasterises <paramref name="codepoints"/> of <paramref name="fontFile"/> at <paramref name="pixels"/>
    /// and uploads the atlas, with mipmaps and trilinear filtering. False when the file yields nothing.</summary>
    public static bool TryLoad(byte[] fontFile, int pixels, int[] codepoints, out Font font)
    {
        font = default;
        return TryRasterise(fontFile, pixels, codepoints, out var raster) && TryUpload(ref raster, out font);
    }

    /// <summary>The CPU half of <see cref="TryLoad"/>: raylib rasterises the glyphs, they are packed here and the
    /// atlas's mip chain is made (raylib's ImageMipmaps: glGenerateMipmap stalls 2-18 ms a page on a software
    /// renderer). Touches no GPU, so it runs on any thread, before the window opens too.</summary>
    public static bool TryRasterise(byte[] fontFile, int pixels, int[] codepoints, out Raster raster)
    {
        raster = default;
        if (codepoints.Length == 0) return false;
        GlyphInfo* glyphs;
        fixed (byte* d = fontFile)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, fontFile.Length, pixels, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        int n = codepoints.Length;

        // Shelves, left to right, top to bottom; the width doubles until the whole atlas fits within MaxSide.
        int maxWidth = 0;
        long area = 0;
        for (int i = 0; i < n; i++)
        {
            maxWidth = Math.Max(maxWidth, glyphs[i].Image.Width);
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        int width = 64;
        while (width < maxWidth + 2 * Padding || (long)width * width < area) width *= 2;
        int height;
        while (true)
        {
            height = Shelves(glyphs, n, width, null);
            if (height <= MaxSide || width >= MaxSide) break;
            width *= 2;
        }
        if (width > MaxSide || height > MaxSide)
        {
            Raylib.UnloadFontData(glyphs, n);
            return false;
        }
        int h2 = 1;
        while (h2 < height) h2 *= 2;
        height = h2;

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var pixelsGA = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++) pixelsGA[2 * i] = 255; // white, coverage in alpha
        Shelves(glyphs, n, width, recs);
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    pixelsGA[((y0 + y) * width + x0 + x) * 2 + 1] = src[y * img.Width + x];
        }
        var atlas = new Raylib_cs.Image { Data = pixelsGA, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(ref atlas);
        raster = new Raster { Pixels = pixels, Count = n, Glyphs = glyphs, Recs = recs, Atlas = atlas };
        return true;
    }

    /// <summary>The GPU half of <see cref="TryLoad"/>: uploads a raster's atlas (window thread). The raster's memory
    /// passes to the font (or is freed when the upload fails).</summary>
    public static bool TryUpload(ref Raster raster, out Font font)
    {
        font = default;
        var texture = Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        raster.Atlas = default;
        if (texture.Id == 0)
        {
            raster.Free();
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font { BaseSize = raster.Pixels, GlyphCount = raster.Count, GlyphPadding = Padding, Texture = texture, Recs = raster.Recs, Glyphs = raster.Glyphs };
        raster = default;
        return true;
    }

    /// <summary>Lays the glyphs out on shelves of the given width (writing their places into <paramref name="recs"/>
    /// when given) and returns the height used.</summary>
    static int Shelves(GlyphInfo* glyphs, int n, int width, Rectangle* recs)
    {
        int x = Padding, y = Padding, shelf = 0;
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (glyphs[i].Image.Data == null || w <= 0 || h <= 0)
            {
                if (recs != null) recs[i] = new Rectangle(0, 0, Math.Max(0, w), Math.Max(0, h));
                continue;
            }
            if (x + w + Padding > width)
            {
                x = Padding;
                y += shelf + 2 * Padding;
                shelf = 0;
            }
            if (recs != null) recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * Padding;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf + Padding;
    }
}
