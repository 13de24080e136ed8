namespace Ludo.Platform;

/// <summary>
/// Whole-file writes that a crash, a kill or a power cut cannot leave half done: the bytes go to a temporary file
/// with a name of this writer's own (process id and a random part, created new, so two copies of the game never
/// share one), are flushed to the disk, and the file is renamed into place; then, on Linux, the folder itself is
/// flushed so the rename is on the disk too.
/// </summary>
internal static class DurableFile
{
    /// <summary>Temporary files end in this; <see cref="IsTemporaryFor"/> recognises them.</summary>
    public const string TempSuffix = ".tmp";

    static int _counter;
    static int _syncWarned;

    /// <summary>A fresh temporary name next to <paramref name="path"/>: <c>name.&lt;pid&gt;-&lt;n&gt;-&lt;random&gt;.tmp</c>.</summary>
    public static string TempPathFor(string path) =>
        $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}-{Random.Shared.Next():x8}{TempSuffix}";

    /// <summary>True when <paramref name="fileName"/> is a temporary file of <paramref name="targetName"/> made by
    /// <see cref="TempPathFor"/>, or the single <c>name.tmp</c> older versions used.</summary>
    public static bool IsTemporaryFor(string fileName, string targetName)
    {
        if (fileName == targetName + TempSuffix) return true;
        if (fileName.Length <= targetName.Length + 1 + TempSuffix.Length
            || !fileName.StartsWith(targetName + ".", StringComparison.Ordinal)
            || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        var middle = fileName.AsSpan(targetName.Length + 1, fileName.Length - targetName.Length - 1 - TempSuffix.Length);
        int parts = 0;
        foreach (var range in middle.Split('-'))
        {
            var part = middle[range];
            bool ok = part.Length > 0 && (parts < 2 ? IsDigits(part) : parts == 2 && IsHex(part));
            if (!ok) return false;
            parts++;
        }
        return parts == 3;
    }

    static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>Puts <paramref name="contents"/> in place of <paramref name="path"/> (creating its folder).
    /// Throws when it cannot; the old file is then untouched and no temporary file is left.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> contents)
    {
        string dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = WriteTemporary(path, contents);
        try { File.Move(tmp, path, true); }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>Writes <paramref name="contents"/> as the new file <paramref name="path"/>; throws
    /// <see cref="IOException"/> when a file of that name exists already.</summary>
    public static void CreateNew(string path, ReadOnlySpan<byte> contents)
    {
        string dir = Path.GetDirectoryName(path);
        string tmp = WriteTemporary(path, contents);
        try { File.Move(tmp, path, false); }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
        SyncFolder(dir);
    }

    static string WriteTemporary(string path, ReadOnlySpan<byte> contents)
    {
        string tmp = TempPathFor(path);
        try
        {
            // One write of the whole file: a buffer of its own would only be garbage.
            using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            fs.Write(contents);
            fs.Flush(true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>Flushes the folder's entries (a rename just made in it) to the disk on Linux. A file system that
    /// cannot do this is skipped quietly; any other failure is logged once per run.</summary>
    public static void SyncFolder(string dir)
    {
        if (string.IsNullOrEmpty(dir) || !NativeFiles.Available) return;
        int err = NativeFiles.SyncFolder(dir);
        if (err == 0 || err == NativeFiles.EINVAL || err == NativeFiles.EROFS) return;
        if (Interlocked.Exchange(ref _syncWarned, 1) == 0)
            Log.Line($"The folder {dir} could not be flushed to the disk after a save ({NativeFiles.Describe(err)}).");
    }

    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { }
    }
}
