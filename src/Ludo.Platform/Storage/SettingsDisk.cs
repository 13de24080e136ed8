namespace Ludo.Platform;

/// <summary>
/// The file operations of <see cref="SettingsStore"/>, in one place so tests can make any of them fail the way
/// a real disk does (no permission, a read error) even when they run as an administrator, whom the system lets
/// read anything.
/// </summary>
internal class SettingsDisk
{
    public static readonly SettingsDisk Real = new();

    public enum Found
    {
        /// <summary>No file there.</summary>
        Missing,
        /// <summary>A regular file within the size limit; its bytes are in <see cref="ReadResult.Bytes"/>.</summary>
        Contents,
        /// <summary>A folder in place of the file.</summary>
        Folder,
        /// <summary>A named pipe, device or socket in place of the file (directly or through a link).</summary>
        NotAFile,
        /// <summary>A regular file over the size limit; not read.</summary>
        TooLarge,
    }

    public readonly record struct ReadResult(Found Found, byte[] Bytes = null, long Length = 0, string What = null);

    /// <summary>Looks at <paramref name="path"/> without ever blocking (a pipe is not opened for reading) and
    /// reads it when it is a regular file of at most <paramref name="maxBytes"/>. Throws
    /// <see cref="UnauthorizedAccessException"/> or <see cref="IOException"/> when the file is there but
    /// cannot be read.</summary>
    public virtual ReadResult Read(string path, int maxBytes) =>
        NativeFiles.Available ? ReadNative(path, maxBytes) : ReadManaged(path, maxBytes);

    static ReadResult ReadNative(string path, int maxBytes)
    {
        int fd = NativeFiles.Open(path, NativeFiles.O_RDONLY | NativeFiles.O_NONBLOCK | NativeFiles.O_NOCTTY);
        if (fd < 0)
        {
            int err = NativeFiles.LastError;
            return err switch
            {
                NativeFiles.ENOENT or NativeFiles.ENOTDIR => new ReadResult(Found.Missing),
                NativeFiles.ENXIO => new ReadResult(Found.NotAFile, What: "a socket or a device that is not there"),
                NativeFiles.ELOOP => new ReadResult(Found.NotAFile, What: "a loop of links"),
                _ => throw NativeFiles.ToException(err, path),
            };
        }
        try
        {
            if (!NativeFiles.Stat(fd, out var kind, out long length)) throw NativeFiles.ToException(NativeFiles.LastError, path);
            if (kind == NativeFiles.Kind.Folder) return new ReadResult(Found.Folder, What: "a folder");
            if (kind != NativeFiles.Kind.Regular) return new ReadResult(Found.NotAFile, What: AppendOnlyFile.Describe(kind));
            if (length > maxBytes) return new ReadResult(Found.TooLarge, Length: length);

            // The length is a hint; read until the end, never past the limit.
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new ReadResult(Found.TooLarge, Length: total);
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                }
                long n = NativeFiles.ReadAt(fd, buffer.AsSpan(total), total);
                if (n < 0)
                {
                    if (NativeFiles.LastError == NativeFiles.EINTR) continue;
                    throw NativeFiles.ToException(NativeFiles.LastError, path);
                }
                if (n == 0) break;
                total += (int)n;
            }
            if (total > maxBytes) return new ReadResult(Found.TooLarge, Length: total);
            Array.Resize(ref buffer, total);
            return new ReadResult(Found.Contents, buffer, total);
        }
        finally
        {
            NativeFiles.Close(fd);
        }
    }

    static ReadResult ReadManaged(string path, int maxBytes)
    {
        if (Directory.Exists(path)) return new ReadResult(Found.Folder, What: "a folder");
        var info = new FileInfo(path);
        if (!info.Exists) return new ReadResult(Found.Missing);
        if (info.Length > maxBytes) return new ReadResult(Found.TooLarge, Length: info.Length);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[maxBytes + 1L > info.Length + 1 ? info.Length + 1 : maxBytes + 1L];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return new ReadResult(Found.TooLarge, Length: total);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return new ReadResult(Found.TooLarge, Length: total);
        Array.Resize(ref buffer, total);
        return new ReadResult(Found.Contents, buffer, total);
    }

    /// <summary>Puts <paramref name="contents"/> in place of <paramref name="path"/> through a temporary file.</summary>
    public virtual void Replace(string path, ReadOnlySpan<byte> contents) => DurableFile.Replace(path, contents);

    /// <summary>Renames <paramref name="from"/> to the new name <paramref name="to"/> (never over a file).</summary>
    public virtual void Move(string from, string to)
    {
        File.Move(from, to, false);
        DurableFile.SyncFolder(Path.GetDirectoryName(to));
    }

    /// <summary>Writes a new file <paramref name="to"/> holding <paramref name="contents"/>.</summary>
    public virtual void WriteCopy(string to, ReadOnlySpan<byte> contents) => DurableFile.CreateNew(to, contents);

    /// <summary>The temporary files earlier saves left next to <paramref name="path"/> (a crash between writing and
    /// renaming).</summary>
    public virtual IEnumerable<string> LeftoverTemporaryFiles(string path)
    {
        string dir = Path.GetDirectoryName(path), name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
            if (DurableFile.IsTemporaryFor(Path.GetFileName(f), name)) yield return f;
    }
}
