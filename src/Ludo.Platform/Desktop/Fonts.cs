using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>One loaded face: the raylib font and the advance of each of its glyphs, so text is measured without
/// allocating and exactly as raylib lays it out (the sum of advances times size / base size, plus the spacing).</summary>
internal sealed unsafe class FontFace
{
    const int DirectRange = 0x250;
    readonly float[] _advance = new float[DirectRange];
    readonly Dictionary<int, float> _extra = new();
    readonly float _fallback;

    public FontFace(Font font, bool owned, bool isDefault, string source)
    {
        Font = font;
        Owned = owned;
        IsDefault = isDefault;
        Source = source;
        BaseSize = Math.Max(1, font.BaseSize);
        float question = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            if ((uint)g.Value < DirectRange) _advance[g.Value] = adv;
            else _extra[g.Value] = adv;
            if (g.Value == '?') question = adv;
        }
        _fallback = question > 0 ? question : BaseSize * 0.5f;
    }

    public Font Font;
    public readonly bool Owned;
    public readonly bool IsDefault;
    public readonly string Source;
    public readonly int BaseSize;

    /// <summary>Space between glyphs at a size: raylib's own pixel font needs it, a TrueType face carries it in its advances.</summary>
    public float Spacing(float size) => IsDefault ? Math.Max(1f, size / 10f) : 0f;

    public float Advance(int codepoint)
    {
        if ((uint)codepoint < DirectRange)
        {
            float a = _advance[codepoint];
            return a > 0 ? a : _fallback;
        }
        return _extra.TryGetValue(codepoint, out var e) ? e : _fallback;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0 || size <= 0) return 0;
        float sum = 0;
        for (int i = 0; i < text.Length; i++) sum += Advance(text[i]);
        return sum * size / BaseSize + Spacing(size) * (text.Length - 1);
    }
}

/// <summary>The text measure of the loaded fonts, installed by the renderer.</summary>
internal sealed class RaylibTextMeasure : ITextMeasure
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => Fonts.Get(bold).Measure(text, fontSize);
}

/// <summary>
/// The UI's fonts: the system's DejaVu Sans (regular and bold) found through fontconfig, loaded large with
/// mipmaps and trilinear filtering so they stay smooth from small labels to big banners; raylib's built-in font
/// when no file is found or it does not load. Loaded on first use inside the window, released by <see cref="Unload"/>.
/// </summary>
internal static unsafe class Fonts
{
    /// <summary>Pixel size the glyph atlas is rendered at.</summary>
    public const int AtlasSize = 96;

    static FontFace _regular, _bold;
    static bool _loaded;

    public static FontFace Get(bool bold)
    {
        EnsureLoaded();
        return bold ? _bold : _regular;
    }

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _regular = Load("DejaVu Sans", "DejaVuSans.ttf");
        _bold = Load("DejaVu Sans:bold", "DejaVuSans-Bold.ttf");
    }

    public static void Unload()
    {
        if (!_loaded) return;
        if (_regular?.Owned == true) Raylib.UnloadFont(_regular.Font);
        if (_bold?.Owned == true) Raylib.UnloadFont(_bold.Font);
        _regular = _bold = null;
        _loaded = false;
    }

    static FontFace Load(string pattern, string knownFileName)
    {
        string path = FindFontFile(pattern, knownFileName);
        if (path != null)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontFace(font, owned: true, isDefault: false, source: path);
            }
            Log.Line($"Fonts: {path} did not load; using the built-in font.");
        }
        else Log.Line($"Fonts: no file found for \"{pattern}\"; using the built-in font.");
        return new FontFace(Raylib.GetFontDefault(), owned: false, isDefault: true, source: "built-in");
    }

    /// <summary>Asks fontconfig for the file of a face; it always answers, so the file must exist and be TrueType.</summary>
    static string FindFontFile(string pattern, string knownFileName)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                var outTask = p.StandardOutput.ReadToEndAsync();
                if (p.WaitForExit(3000))
                {
                    string file = outTask.Result.Trim();
                    if (file.Length > 0 && File.Exists(file) && IsTrueType(file)) return file;
                }
                else
                {
                    try { p.Kill(); } catch (InvalidOperationException) { }
                }
            }
        }
        catch (Win32Exception) { /* no fontconfig on this machine */ }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
        {
            var f = Path.Combine(dir, knownFileName);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static bool IsTrueType(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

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
