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
