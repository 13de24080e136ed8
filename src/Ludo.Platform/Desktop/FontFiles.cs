using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;

namespace Ludo.Platform.Desktop;

/// <summary>One face in a font file (a collection holds several), with the characters it covers.</summary>
internal sealed class FontSource
{
    /// <summary>Files larger than this are not read (no real font is near it).</summary>
    public const long MaxFileBytes = 128L << 20;

    public FontSource(string path, int index, int[] ranges)
    {
        Path = path;
        Index = index;
        Ranges = ranges;
    }

    public readonly string Path;
    /// <summary>The face's index within a collection (.ttc/.otc); 0 for a plain file.</summary>
    public readonly int Index;
    /// <summary>Covered code points as sorted, inclusive [first, last] pairs.</summary>
    public readonly int[] Ranges;
    /// <summary>Set once reading or loading the file failed: it is not tried again.</summary>
    public bool Broken;

    byte[] _data;
    bool _metricsRead;
    int _unitsPerEm, _ascender, _descender;

    public bool Covers(int cp)
    {
        // Binary search over the pairs.
        int lo = 0, hi = Ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < Ranges[2 * mid]) hi = mid - 1;
            else if (cp > Ranges[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The face as a stand-alone TrueType/OpenType file in memory (raylib reads only the first face of a
    /// file, so a face of a collection is copied out); read once and kept. Null when it cannot be read.</summary>
    public byte[] Data()
    {
        lock (_gate) return ReadData();
    }

    readonly object _gate = new();

    byte[] ReadData()
    {
        if (_data != null || Broken) return _data;
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists || info.Length > MaxFileBytes || info.Length < 12) { Broken = true; return null; }
            var bytes = File.ReadAllBytes(Path);
            _data = Sfnt.StandAlone(bytes, Index);
            if (_data == null) Broken = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Fonts: could not read {Path}: {e.Message}");
            Broken = true;
        }
        return _data;
    }

    /// <summary>The face's vertical metrics (font units), when its tables can be read.</summary>
    public bool Metrics(out int unitsPerEm, out int ascender, out int descender)
    {
        if (!_metricsRead)
        {
            _metricsRead = true;
            var d = Data();
            if (d == null || !Sfnt.Metrics(d, out _unitsPerEm, out _ascender, out _descender)) _unitsPerEm = 0;
        }
        unitsPerEm = _unitsPerEm; ascender = _ascender; descender = _descender;
        return _unitsPerEm > 0 && _ascender - _descender > 0;
    }

    /// <summary>Parses fontconfig's charset text: hexadecimal code points and ranges, separated by spaces.</summary>
    public static int[] ParseCharset(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dash = part.IndexOf('-');
            var a = dash < 0 ? part : part[..dash];
            var b = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(a, System.Globalization.NumberStyles.HexNumber, null, out int lo)) continue;
            if (!int.TryParse(b, System.Globalization.NumberStyles.HexNumber, null, out int hi) || hi < lo) continue;
            if (list.Count >= 2 && lo <= list[^1] + 1) { list[^1] = Math.Max(list[^1], hi); continue; }
            list.Add(lo);
            list.Add(hi);
        }
        return list.ToArray();
    }
}

/// <summary>
/// The system's fonts as fontconfig ranks them for a face: its own file first, then the fonts it falls back to
/// for characters the face lacks (other scripts), each with the characters it covers. Asked once per face, on
/// a worker, and kept for the rest of the run.
/// </summary>
internal static class FontFiles
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Task<IReadOnlyList<FontSource>>> Chains = new();

    /// <summary>Starts finding the fonts for <paramref name="pattern"/> (a fontconfig pattern such as "DejaVu Sans:bold").</summary>
    public static void BeginFinding(string pattern)
    {
        lock (Gate)
        {
            if (Chains.ContainsKey(pattern)) return;
            Chains[pattern] = Task.Run(() => FindChain(pattern));
        }
    }

    /// <summary>The fonts for <paramref name="pattern"/>, best first; empty without fontconfig. Waits for the
    /// search started by <see cref="BeginFinding"/> (a few milliseconds), at most <paramref name="wait"/>.</summary>
    public static IReadOnlyList<FontSource> Chain(string pattern, TimeSpan wait)
    {
        BeginFinding(pattern);
        Task<IReadOnlyList<FontSource>> task;
        lock (Gate) task = Chains[pattern];
        return task.Wait(wait) ? task.Result : Array.Empty<FontSource>();
    }

    static IReadOnlyList<FontSource> FindChain(string pattern)
    {
        var sw = Stopwatch.StartNew();
        // Index and charset first: a file name may hold the separator.
        var text = RunFontconfig("fc-match", "-s", "-f", "%{index}|%{charset}|%{file}\\n", pattern);
        var list = new List<FontSource>();
        if (text == null) return list;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int a = line.IndexOf('|'), b = a < 0 ? -1 : line.IndexOf('|', a + 1);
            if (b < 0) continue;
            var file = line[(b + 1)..];
            if (!IsOutlineFont(file) || !int.TryParse(line.AsSpan(0, a), out int index) || index < 0) continue;
            var ranges = FontSource.ParseCharset(line[(a + 1)..b]);
            if (ranges.Length == 0 || !File.Exists(file)) continue;
            list.Add(new FontSource(file, index, ranges));
        }
        Log.Line($"Fonts: {list.Count} fonts to draw \"{pattern}\" and its fallbacks with (asked fontconfig in {sw.Elapsed.TotalMilliseconds:0} ms).");
        return list;
    }

    /// <summary>Files raylib can rasterise: TrueType and OpenType, single or collections.</summary>
    public static bool IsOutlineFont(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc" or ".otc";
    }

    /// <summary>Runs a fontconfig tool and returns what it printed, or null when it is missing or hangs.</summary>
    public static string RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outTask = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (p.WaitForExit(3000)) return outTask.Result;
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        catch (Win32Exception) { /* no fontconfig on this machine */ }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        return null;
    }
}

/// <summary>The little of the TrueType/OpenType container the fonts need: faces of collections and vertical metrics.</summary>
internal static class Sfnt
{
    const uint CollectionTag = 0x74746366; // 'ttcf'

    /// <summary>The face <paramref name="index"/> of <paramref name="file"/> as a file of its own: the file itself when
    /// it is a single face, a copy of the face's tables when it is a collection; null when it is neither.</summary>
    public static byte[] StandAlone(byte[] file, int index)
    {
        if (file.Length < 12) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag) return index == 0 && HasTables(file, 0) ? file : null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > file.Length) return null;
        long offset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index));
        if (!HasTables(file, offset)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((int)offset + 4));
        long size = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            var rec = file.AsSpan((int)offset + 12 + 16 * t, 16);
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (start + length > file.Length) return null;
            size += (length + 3) & ~3L;
        }
        if (size > FontSource.MaxFileBytes) return null;
        var outp = new byte[size];
        file.AsSpan((int)offset, 12).CopyTo(outp);
        long at = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            var rec = file.AsSpan((int)offset + 12 + 16 * t, 16);
            var dst = outp.AsSpan(12 + 16 * t, 16);
            rec.CopyTo(dst);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            file.AsSpan(start, length).CopyTo(outp.AsSpan((int)at));
            BinaryPrimitives.WriteUInt32BigEndian(dst[8..], (uint)at);
            at += (length + 3) & ~3L;
        }
        return outp;
    }

    static bool HasTables(byte[] file, long offset)
    {
        if (offset < 0 || offset + 12 > file.Length) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)offset));
        // TrueType outlines (1.0 or 'true') or CFF ones ('OTTO').
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((int)offset + 4));
        return tables > 0 && offset + 12 + 16L * tables <= file.Length;
    }

    /// <summary>Units per em (head) and the ascender and descender (hhea) of a single-face file, as raylib's
    /// rasteriser reads them.</summary>
    public static bool Metrics(byte[] font, out int unitsPerEm, out int ascender, out int descender)
    {
        unitsPerEm = ascender = descender = 0;
        if (!HasTables(font, 0)) return false;
        var head = Table(font, 0x68656164); // 'head'
        var hhea = Table(font, 0x68686561); // 'hhea'
        if (head.Length < 20 || hhea.Length < 8) return false;
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        return unitsPerEm > 0;
    }

    static ReadOnlySpan<byte> Table(byte[] font, uint tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            var rec = font.AsSpan(12 + 16 * t, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != tag) continue;
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            return start + length <= font.Length ? font.AsSpan((int)start, (int)length) : default;
        }
        return default;
    }
}
