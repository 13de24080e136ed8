using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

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
