using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// One face of the UI (regular or bold): a first atlas with the game's own characters, and pages of glyphs
/// loaded the first time a text needs a character outside it (a player's name in Greek, Cyrillic, Hebrew,
/// Arabic or CJK), from this face's file or from the font fontconfig falls back to for it. Text is measured
/// without allocating and exactly as it is drawn: the sum of the glyphs' advances times size / base size, plus
/// the spacing. Glyphs from another font are sized to the same em and set on the same baseline. A character no
/// font on the machine has is drawn as '?' and <see cref="CanDraw"/> says so, so input fields refuse it.
/// </summary>
internal sealed unsafe class FontFace
{
    const int DirectRange = 0x250;
    /// <summary>Pages of one fallback font before they are merged into one.</summary>
    const int PagesBeforeMerge = 8;
    const byte Unresolved = 0;

    /// <summary>Glyphs taken from one font file at one pixel size.</summary>
    sealed class Page
    {
        public Font Font;
        public bool Owned;
        public FontSource Source;
        /// <summary>Pixel size of this page over the face's base size (the same em as the first atlas).</summary>
        public float SizeRatio = 1f;
        /// <summary>Downward shift that puts this page's baseline on the face's, as a fraction of the draw size.</summary>
        public float BaselineShift;
        public List<int> Codepoints = new();
    }

    readonly List<Page> _pages = new();
    // Per code point: the page + 1 that draws it (0 not looked at yet) and its advance in base-size pixels.
    readonly byte[] _directPage = new byte[DirectRange];
    readonly float[] _directAdvance = new float[DirectRange];
    readonly Dictionary<int, (byte Page, float Advance)> _extra = new();
    readonly HashSet<int> _missing = new();
    readonly HashSet<(FontSource, int)> _failed = new();
    readonly Func<IReadOnlyList<FontSource>> _findFallbacks;
    IReadOnlyList<FontSource> _chain;
    readonly float _fallbackAdvance;
    readonly float _baseline;
    int[] _codepoints = new int[256];
    readonly List<int> _wanted = new();

    /// <param name="font">The first atlas.</param>
    /// <param name="primary">The file it came from (null for raylib's built-in font).</param>
    /// <param name="findFallbacks">The fonts to take other characters from, best first (asked the first time one is needed).</param>
    public FontFace(Font font, bool owned, bool isDefault, string source, FontSource primary = null,
        Func<IReadOnlyList<FontSource>> findFallbacks = null)
    {
        IsDefault = isDefault;
        Source = source;
        BaseSize = Math.Max(1, font.BaseSize);
        _findFallbacks = isDefault ? null : findFallbacks;
        var first = new Page { Font = font, Owned = owned, Source = primary };
        _pages.Add(first);
        float question = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            Bind(g.Value, 0, adv);
            first.Codepoints.Add(g.Value);
            if (g.Value == '?') question = adv;
        }
        _fallbackAdvance = question > 0 ? question : BaseSize * 0.5f;
        _baseline = primary != null && primary.Metrics(out _, out int asc, out int desc) ? asc / (float)(asc - desc) : 0.8f;
    }

    public Font Font => _pages[0].Font;
    public readonly bool IsDefault;
    public readonly string Source;
    public readonly int BaseSize;
    /// <summary>Glyph pages in use (the first atlas included).</summary>
    public int PageCount => _pages.Count;

    /// <summary>Space between glyphs at a size: raylib's own pixel font needs it, a TrueType face carries it in its advances.</summary>
    public float Spacing(float size) => IsDefault ? Math.Max(1f, size / 10f) : 0f;

    void Bind(int cp, int page, float advance)
    {
        if ((uint)cp < DirectRange) { _directPage[cp] = (byte)(page + 1); _directAdvance[cp] = advance; }
        else _extra[cp] = ((byte)(page + 1), advance);
    }

    bool TryGlyph(int cp, out int page, out float advance)
    {
        if ((uint)cp < DirectRange)
        {
            page = _directPage[cp] - 1;
            advance = _directAdvance[cp];
            return page >= 0;
        }
        if (_extra.TryGetValue(cp, out var e)) { page = e.Page - 1; advance = e.Advance; return true; }
        page = -1; advance = 0;
        return false;
    }

    /// <summary>Advance of a character in base-size pixels; a character no font has takes the width of '?'.</summary>
    public float Advance(int codepoint)
    {
        if (!TryGlyph(codepoint, out _, out float a))
        {
            Resolve(codepoint);
            TryGlyph(codepoint, out _, out a);
        }
        return a > 0 ? a : _fallbackAdvance;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0 || size <= 0) return 0;
        float sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!TryGlyph(text[i], out _, out float a))
            {
                // The first time this text has a new character: load all of its new ones at once.
                EnsureGlyphs(text);
                TryGlyph(text[i], out _, out a);
            }
            sum += a > 0 ? a : _fallbackAdvance;
        }
        return sum * size / BaseSize + Spacing(size) * (text.Length - 1);
    }

    /// <summary>True when the character is drawn as itself: the first atlas has it, or a font on the machine does
    /// (its glyph is loaded now, once).</summary>
    public bool CanDraw(char c)
    {
        if (char.IsSurrogate(c) || _missing.Contains(c)) return false;
        if (!TryGlyph(c, out _, out _)) Resolve(c);
        return TryGlyph(c, out _, out _) && !_missing.Contains(c);
    }

    /// <summary>Loads now whatever glyphs of <paramref name="text"/> no page has yet (a scene load does, so that its
    /// first frames do not).</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
            if (!TryGlyph(text[i], out _, out _)) { EnsureGlyphs(text); return; }
    }

    /// <summary>Loads, in one go, every character of <paramref name="text"/> that no page has yet.</summary>
    void EnsureGlyphs(ReadOnlySpan<char> text)
    {
        _wanted.Clear();
        for (int i = 0; i < text.Length; i++)
            if (!TryGlyph(text[i], out _, out _) && !_wanted.Contains(text[i])) _wanted.Add(text[i]);
        if (_wanted.Count > 0) LoadWanted();
    }

    void Resolve(int cp)
    {
        _wanted.Clear();
        _wanted.Add(cp);
        LoadWanted();
    }

    /// <summary>Finds a font for each wanted character and loads a page per font; what none has is marked missing
    /// (drawn by the first atlas as '?').</summary>
    void LoadWanted()
    {
        _chain ??= _findFallbacks?.Invoke() ?? Array.Empty<FontSource>();
        var batch = new List<int>();
        // Each round loads one font's page; a glyph that fails there (an empty one from a colour emoji font,
        // say) is asked of the next font in a later round.
        for (int round = 0; round < 16 && _wanted.Count > 0; round++)
        {
            FontSource pick = null;
            batch.Clear();
            for (int i = _wanted.Count - 1; i >= 0; i--)
            {
                int cp = _wanted[i];
                var src = char.IsSurrogate((char)cp) || cp < 32 ? null : FindSource(cp);
                if (src == null) MarkMissing(cp);
                else if ((pick ??= src) == src) batch.Add(cp);
                else continue;
                _wanted.RemoveAt(i);
            }
            if (pick != null) LoadPage(pick, batch);
        }
        for (int i = 0; i < _wanted.Count; i++) MarkMissing(_wanted[i]);
        _wanted.Clear();
    }

    FontSource FindSource(int cp)
    {
        for (int i = 0; i < _chain.Count; i++)
        {
            var s = _chain[i];
            if (!s.Broken && s.Covers(cp) && !_failed.Contains((s, cp))) return s;
        }
        return null;
    }

    void MarkMissing(int cp)
    {
        _missing.Add(cp);
        Bind(cp, 0, _fallbackAdvance);
    }

    void LoadPage(FontSource src, List<int> cps)
    {
        var sw = Stopwatch.StartNew();
        var data = src.Data();
        if (data == null) { foreach (var cp in cps) _failed.Add((src, cp)); _wanted.AddRange(cps); return; }

        // Merging: the glyphs this font already gave go into the new page too, so its pages do not pile up.
        var old = new List<Page>();
        for (int i = 1; i < _pages.Count; i++) if (_pages[i].Source == src) old.Add(_pages[i]);
        var all = new List<int>(cps);
        if (old.Count >= PagesBeforeMerge) foreach (var p in old) all.AddRange(p.Codepoints);
        else old.Clear();

        float ratio = 1f, shift = 0f;
        var primary = _pages[0].Source;
        if (src != primary && primary != null && primary.Metrics(out int pu, out int pa, out int pd) && src.Metrics(out int u, out int a, out int d))
        {
            // Raylib sizes a font by its ascender-to-descender height; match the em of the first atlas instead.
            ratio = Math.Clamp((a - d) / (float)u * pu / (pa - pd), 0.6f, 1.6f);
        }
        int pixels = Math.Max(8, (int)MathF.Round(BaseSize * ratio));
        ratio = pixels / (float)BaseSize;
        if (src != primary && src.Metrics(out _, out int sa, out int sd)) shift = _baseline - ratio * sa / (float)(sa - sd);

        if (!GlyphAtlas.TryLoad(data, pixels, all.ToArray(), out var font))
        {
            Log.Line($"Fonts: {src.Path} did not load; its characters are drawn from other fonts or refused.");
            src.Broken = true;
            _wanted.AddRange(cps);
            return;
        }

        var page = new Page { Font = font, Owned = true, Source = src, SizeRatio = ratio, BaselineShift = shift };
        int index;
        if (old.Count > 0)
        {
            foreach (var p in old) { Raylib.UnloadFont(p.Font); _pages.Remove(p); }
            RebindAfterRemoval();
        }
        _pages.Add(page);
        index = _pages.Count - 1;
        int loaded = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (all.IndexOf(g.Value) < 0) continue;
            // A glyph with no outline (but for spaces) would draw nothing: the next font is asked instead.
            if (font.Recs[i].Width <= 0 && !char.IsWhiteSpace((char)g.Value))
            {
                _failed.Add((src, g.Value));
                continue;
            }
            float adv = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) / ratio;
            Bind(g.Value, index, adv);
            _missing.Remove(g.Value);
            page.Codepoints.Add(g.Value);
            loaded++;
        }
        for (int i = 0; i < cps.Count; i++)
            if (!TryGlyph(cps[i], out int pg, out _) || pg != index) { _failed.Add((src, cps[i])); _wanted.Add(cps[i]); }
        if (loaded == 0) { Raylib.UnloadFont(font); _pages.RemoveAt(index); }
        if (!LoggedSources.Contains(src.Path))
        {
            LoggedSources.Add(src.Path);
            Log.Line($"Fonts: loaded {loaded} glyph(s) from {src.Path} in {sw.Elapsed.TotalMilliseconds:0.0} ms.");
        }
    }

    static readonly HashSet<string> LoggedSources = new();

    /// <summary>After pages were taken out, every code point points at its page's new index.</summary>
    void RebindAfterRemoval()
    {
        Array.Clear(_directPage);
        _extra.Clear();
        for (int p = 0; p < _pages.Count; p++)
        {
            var font = _pages[p].Font;
            var keep = _pages[p].Codepoints;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (p > 0 && keep.IndexOf(g.Value) < 0) continue;
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) / _pages[p].SizeRatio;
                if (!TryGlyph(g.Value, out _, out _)) Bind(g.Value, p, adv);
            }
        }
        foreach (var cp in _missing) Bind(cp, 0, _fallbackAdvance);
    }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="origin"/>: each run of characters
    /// from one page in one call.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, Color color)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0) return;
        for (int i = 0; i < text.Length; i++)
            if (!TryGlyph(text[i], out _, out _)) { EnsureGlyphs(text); break; }
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        float spacing = Spacing(size), scale = size / BaseSize;
        float x = origin.X;
        int start = 0;
        while (start < text.Length)
        {
            PageOf(text[start], out int page, out _);
            int end = start;
            float width = 0;
            while (end < text.Length)
            {
                PageOf(text[end], out int p, out float adv);
                if (p != page) break;
                char ch = text[end];
                _codepoints[end - start] = char.IsSurrogate(ch) ? '?' : ch;
                width += adv * scale + spacing;
                end++;
            }
            var pg = _pages[page];
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(origin.Y + pg.BaselineShift * size));
            fixed (int* cps = _codepoints)
                Raylib.DrawTextCodepoints(pg.Font, cps, end - start, at, size * pg.SizeRatio, spacing, color);
            x += width;
            start = end;
        }
    }

    void PageOf(char c, out int page, out float advance)
    {
        if (!TryGlyph(c, out page, out advance) || page < 0 || page >= _pages.Count) { page = 0; advance = _fallbackAdvance; }
        if (advance <= 0) advance = _fallbackAdvance;
    }

    /// <summary>Releases every page (before the window closes).</summary>
    public void Unload()
    {
        foreach (var p in _pages) if (p.Owned) Raylib.UnloadFont(p.Font);
        _pages.Clear();
    }
}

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

/// <summary>The text measure of the loaded fonts, installed by the renderer. A character can be drawn when both
/// faces have it, so a name typed in a field shows whichever face the field uses.</summary>
internal sealed class RaylibTextMeasure : ITextMeasure
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => Fonts.Get(bold, fontSize).Measure(text, fontSize);

    public bool CanDraw(char c) => Fonts.Get(false, 0).CanDraw(c) && Fonts.Get(true, 0).CanDraw(c);
}

/// <summary>
/// The UI's fonts: the system's DejaVu Sans (regular and bold) found through fontconfig, or raylib's built-in font
/// when no file is found or it does not load. Each face is rasterised at the sizes on a ladder of
/// <see cref="Ladder"/> pixel heights, each a separate atlas with mipmaps and trilinear filtering, and a text drawn
/// at a size takes the smallest rung at least as large (<see cref="RungFor"/>): glyphs are never drawn larger than
/// they were rasterised, nor more than twice smaller, so text is sharp from a small window to a 4K screen without an
/// atlas far larger than what is drawn. Measuring takes the same rung as drawing, so text is measured as it is drawn.
/// A rung is rasterised on a worker (<see cref="BeginPreparing"/>: the window host asks for the rungs of the
/// first scene's texts before the window opens) and uploaded by the window thread at the start of a frame or at a
/// scene load (<see cref="UploadPrepared"/>, <see cref="Prepare"/>); until a rung a text needs is there (a window
/// made larger, a size no text of the scene had) the nearest rung that is draws it. Characters outside the first
/// atlas come from the fonts fontconfig ranks for each face, asked for once on a worker (<see cref="BeginFinding"/>)
/// and loaded glyph by glyph when a text first needs them. Released by <see cref="Unload"/>.
/// </summary>
internal static unsafe class Fonts
{
    /// <summary>Pixel heights the faces are rasterised at.</summary>
    public static readonly int[] Ladder = { 16, 32, 64, 128, 256 };
    const string RegularPattern = "DejaVu Sans", BoldPattern = "DejaVu Sans:bold";
    static readonly TimeSpan FallbackWait = TimeSpan.FromSeconds(3);

    /// <summary>One face's rungs.</summary>
    sealed class Face
    {
        public readonly string Pattern, KnownFileName;
        public readonly FontFace[] Rungs = new FontFace[Ladder.Length];
        public readonly Task<GlyphAtlas.Raster?>[] Preparing = new Task<GlyphAtlas.Raster?>[Ladder.Length];
        public Face(string pattern, string known) { Pattern = pattern; KnownFileName = known; }
    }

    static readonly object Gate = new();
    static readonly Face Regular = new(RegularPattern, "DejaVuSans.ttf"), Bold = new(BoldPattern, "DejaVuSans-Bold.ttf");
    static FontFace _builtIn;
    static bool _noFile;

    /// <summary>Starts asking fontconfig for the faces and their fallbacks (the answer is kept for the run).</summary>
    public static void BeginFinding()
    {
        FontFiles.BeginFinding(RegularPattern);
        FontFiles.BeginFinding(BoldPattern);
    }

    /// <summary>The rung for text drawn <paramref name="pixels"/> high: the smallest at least as large, else the largest.</summary>
    public static int RungFor(float pixels)
    {
        for (int i = 0; i < Ladder.Length; i++)
            if (Ladder[i] >= pixels * 0.98f) return i;
        return Ladder.Length - 1;
    }

    /// <summary>Starts rasterising, on a worker, the rung of <paramref name="bold"/> or regular for text drawn
    /// <paramref name="pixels"/> high, unless it is there or on its way. Any thread.</summary>
    public static void BeginPreparing(bool bold, float pixels)
    {
        int rung = RungFor(pixels);
        var face = bold ? Bold : Regular;
        lock (Gate)
        {
            if (face.Rungs[rung] != null || face.Preparing[rung] != null) return;
            face.Preparing[rung] = Task.Run(() => Rasterise(face, Ladder[rung]));
        }
    }

    static GlyphAtlas.Raster? Rasterise(Face face, int pixels)
    {
        var chain = FontFiles.Chain(face.Pattern, FallbackWait);
        var source = FindFontFile(chain, face.KnownFileName);
        var data = source?.Data();
        if (data == null || !GlyphAtlas.TryRasterise(data, pixels, Codepoints(), out var raster)) return null;
        FirstFrameReport.Step($"fonts: {face.Pattern} rasterised at {pixels} px");
        return raster;
    }

    /// <summary>The face to draw or measure text <paramref name="pixels"/> high with (0: any size, for questions
    /// that do not depend on it). Window thread only. Takes the rung for that size when it is loaded, else the
    /// nearest loaded one (asking for the right one meanwhile), and when none is loaded yet waits for one.</summary>
    public static FontFace Get(bool bold, float pixels)
    {
        if (_noFile) return BuiltIn();
        var face = bold ? Bold : Regular;
        int want = pixels > 0 ? RungFor(pixels) : -1;
        if (want >= 0 && face.Rungs[want] != null) return face.Rungs[want];
        UploadPrepared(face);
        if (want >= 0 && face.Rungs[want] != null) return face.Rungs[want];
        var near = Nearest(face, want < 0 ? 1 : want);
        if (near != null)
        {
            if (want >= 0) BeginPreparing(bold, pixels);
            return near;
        }
        // Nothing loaded yet: the first text of the run waits for its rung.
        Prepare(bold, want < 0 ? Ladder[1] : pixels);
        return _noFile ? BuiltIn() : Nearest(face, want < 0 ? 1 : want) ?? BuiltIn();
    }

    static FontFace Nearest(Face face, int want)
    {
        for (int d = 1; d < Ladder.Length; d++)
        {
            if (want + d < Ladder.Length && face.Rungs[want + d] != null) return face.Rungs[want + d];
            if (want - d >= 0 && face.Rungs[want - d] != null) return face.Rungs[want - d];
        }
        return face.Rungs[want];
    }

    /// <summary>Gets the rung for text drawn <paramref name="pixels"/> high ready now, waiting for its rasterising
    /// (a scene load does this for each of its texts). Window thread only.</summary>
    public static void Prepare(bool bold, float pixels)
    {
        var face = bold ? Bold : Regular;
        int rung = RungFor(pixels);
        if (_noFile || face.Rungs[rung] != null) return;
        BeginPreparing(bold, pixels);
        Task<GlyphAtlas.Raster?> task;
        lock (Gate) task = face.Preparing[rung];
        try { task?.Wait(); }
        catch (AggregateException) { /* the upload below finds it failed */ }
        UploadPrepared(face);
    }

    /// <summary>Uploads every rung whose rasterising has finished (window thread, at the start of a frame).</summary>
    public static void UploadPrepared()
    {
        UploadPrepared(Regular);
        UploadPrepared(Bold);
    }

    static void UploadPrepared(Face face)
    {
        for (int i = 0; i < Ladder.Length; i++)
        {
            if (Volatile.Read(ref face.Preparing[i]) == null) continue;
            Task<GlyphAtlas.Raster?> task;
            lock (Gate)
            {
                task = face.Preparing[i];
                if (task == null || !task.IsCompleted) continue;
                face.Preparing[i] = null;
            }
            var raster = task.IsCompletedSuccessfully ? task.Result : null;
            if (raster is GlyphAtlas.Raster r && GlyphAtlas.TryUpload(ref r, out var font))
            {
                var chain = FontFiles.Chain(face.Pattern, FallbackWait);
                var source = FindFontFile(chain, face.KnownFileName);
                face.Rungs[i] = new FontFace(font, owned: true, isDefault: false, source: source.Path, primary: source, findFallbacks: () => chain);
                FirstFrameReport.Step($"fonts: {face.Pattern} at {Ladder[i]} px uploaded");
                continue;
            }
            if (Nearest(face, i) != null) continue;
            // The face's file is missing or does not load: raylib's built-in font for everything.
            var found = FindFontFile(FontFiles.Chain(face.Pattern, FallbackWait), face.KnownFileName);
            Log.Line(found == null
                ? $"Fonts: no file found for \"{face.Pattern}\"; using the built-in font."
                : $"Fonts: {found.Path} did not load; using the built-in font.");
            _noFile = true;
        }
    }

    static FontFace BuiltIn() => _builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false, isDefault: true, source: "built-in");

    /// <summary>The rungs loaded now, of both faces (for tests and measuring).</summary>
    public static int LoadedRungs(bool bold)
    {
        int n = 0;
        foreach (var f in (bold ? Bold : Regular).Rungs) if (f != null) n++;
        return n;
    }

    /// <summary>Releases every rung (before the window closes); what is still being rasterised is freed when done.</summary>
    public static void Unload()
    {
        foreach (var face in new[] { Regular, Bold })
        {
            for (int i = 0; i < Ladder.Length; i++)
            {
                face.Rungs[i]?.Unload();
                face.Rungs[i] = null;
                Task<GlyphAtlas.Raster?> task;
                lock (Gate)
                {
                    task = face.Preparing[i];
                    face.Preparing[i] = null;
                }
                task?.ContinueWith(static t => { if (t.IsCompletedSuccessfully && t.Result is GlyphAtlas.Raster r) r.Free(); });
            }
        }
        _builtIn = null;
        _noFile = false;
    }

    /// <summary>The face fontconfig ranks first (it always answers, so the file must exist and be an outline
    /// font), or the known file in the usual folders.</summary>
    static FontSource FindFontFile(IReadOnlyList<FontSource> chain, string knownFileName)
    {
        if (chain.Count > 0 && chain[0].Covers('A')) return chain[0];
        lock (KnownFiles)
        {
            if (KnownFiles.TryGetValue(knownFileName, out var known)) return known;
            foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
            {
                var f = Path.Combine(dir, knownFileName);
                if (File.Exists(f)) { known = new FontSource(f, 0, new[] { 0x20, 0x7E, 0xA0, 0x17F }); break; }
            }
            KnownFiles[knownFileName] = known;
            return known;
        }
    }

    static readonly Dictionary<string, FontSource> KnownFiles = new();

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the few symbols the game's texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6 });
        return list.ToArray();
    }
}
