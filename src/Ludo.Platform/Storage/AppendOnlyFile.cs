using System.Text;

namespace Ludo.Platform;

/// <summary>
/// A file that only ever grows by whole lines (the log, the analytics events). Each line goes to the end of the
/// file in one write, whatever other writers (a second copy of the game) added meanwhile: on Linux the file is
/// opened with <c>O_APPEND</c>, elsewhere the stream seeks to the end before each line. When the file does not
/// end in a line break (a crash cut its last line short), the first line written starts with one, so a new line
/// is never glued onto a half one. Only a regular file is written: a named pipe or a device in its place is
/// refused when opening (a pipe with no reader would otherwise hang the game). <see cref="Length"/> counts bytes.
/// Not thread-safe; its owners lock around it.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    static readonly UTF8Encoding Utf8 = new(false);

    int _fd = -1;
    FileStream _stream;
    bool _needsBreak;
    byte[] _buffer = new byte[512];

    AppendOnlyFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>The file's length in bytes when it was opened, plus what this writer has added since.</summary>
    public long Length { get; private set; }

    /// <summary>Opens (creating when missing) <paramref name="path"/> for appending. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static AppendOnlyFile Open(string path)
    {
        var f = new AppendOnlyFile(path);
        try
        {
            if (NativeFiles.Available) f.OpenNative();
            else f.OpenManaged();
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    void OpenNative()
    {
        const int flags = NativeFiles.O_APPEND | NativeFiles.O_CREAT | NativeFiles.O_NONBLOCK | NativeFiles.O_NOCTTY;
        _fd = NativeFiles.Open(Path, NativeFiles.O_RDWR | flags);
        bool canRead = _fd >= 0;
        if (_fd < 0 && NativeFiles.LastError == NativeFiles.EACCES) _fd = NativeFiles.Open(Path, NativeFiles.O_WRONLY | flags);
        if (_fd < 0) throw NativeFiles.ToException(NativeFiles.LastError, Path);
        if (!NativeFiles.Stat(_fd, out var kind, out long length)) throw NativeFiles.ToException(NativeFiles.LastError, Path);
        if (kind != NativeFiles.Kind.Regular) throw new IOException($"'{Path}' is not a regular file ({Describe(kind)}).");
        Length = length;
        if (canRead && length > 0)
        {
            Span<byte> last = stackalloc byte[1];
            _needsBreak = NativeFiles.ReadAt(_fd, last, length - 1) == 1 && last[0] != (byte)'\n';
        }
    }

    void OpenManaged()
    {
        if (Directory.Exists(Path)) throw new IOException($"'{Path}' is a folder.");
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        Length = _stream.Length;
        if (Length > 0)
        {
            try
            {
                using var r = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                r.Seek(-1, SeekOrigin.End);
                _needsBreak = r.ReadByte() != '\n';
            }
            catch (Exception) { /* cannot look: write as it comes */ }
        }
    }

    public static string Describe(NativeFiles.Kind kind) => kind switch
    {
        NativeFiles.Kind.Folder => "a folder",
        NativeFiles.Kind.Pipe => "a named pipe",
        NativeFiles.Kind.Device => "a device",
        NativeFiles.Kind.Socket => "a socket",
        _ => "not a plain file",
    };

    /// <summary>Appends <paramref name="text"/> and <paramref name="lineBreak"/> as one UTF-8 line.</summary>
    public void WriteLine(string text, string lineBreak = "\n") => WriteLine(text.AsSpan(), lineBreak);

    /// <summary>Appends <paramref name="text"/> and <paramref name="lineBreak"/> as one UTF-8 line (allocating nothing
    /// once the buffer has grown to the longest line).</summary>
    public void WriteLine(ReadOnlySpan<char> text, string lineBreak = "\n")
    {
        int max = Utf8.GetMaxByteCount(text.Length + lineBreak.Length) + 1;
        if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        int n = 0;
        if (_needsBreak) _buffer[n++] = (byte)'\n';
        n += Utf8.GetBytes(text, _buffer.AsSpan(n));
        n += Utf8.GetBytes(lineBreak, _buffer.AsSpan(n));
        WriteRaw(_buffer.AsSpan(0, n));
    }

    /// <summary>Appends bytes that already end in a line break.</summary>
    public void WriteLine(ReadOnlySpan<byte> line)
    {
        if (!_needsBreak)
        {
            WriteRaw(line);
            return;
        }
        if (_buffer.Length < line.Length + 1) _buffer = new byte[Math.Max(line.Length + 1, _buffer.Length * 2)];
        _buffer[0] = (byte)'\n';
        line.CopyTo(_buffer.AsSpan(1));
        WriteRaw(_buffer.AsSpan(0, line.Length + 1));
    }

    void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_fd >= 0)
        {
            if (!NativeFiles.WriteAll(_fd, bytes)) throw NativeFiles.ToException(NativeFiles.LastError, Path);
        }
        else
        {
            if (_stream == null) throw new ObjectDisposedException(Path);
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(bytes);
            _stream.Flush();
        }
        Length += bytes.Length;
        _needsBreak = false;
    }

    public void Dispose()
    {
        NativeFiles.Close(_fd);
        _fd = -1;
        try { _stream?.Dispose(); } catch (Exception) { }
        _stream = null;
    }
}
