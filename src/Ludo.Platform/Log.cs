using System.Runtime.CompilerServices;

namespace Ludo.Platform;

/// <summary>
/// Plain diagnostic lines, to standard error and appended to <c>ludo.log</c> in the data folder.
/// Safe to call from any thread and never throws. Each line is appended in one write at the end of the file
/// (another copy of the game may be writing the same log), and a line cut short by a crash is ended before
/// the next one starts. The file is kept small: a log over <see cref="MaxFileBytes"/> bytes is moved to
/// <c>ludo.log.1</c> (replacing an older one) when it is opened, and again whenever this run's writing takes it
/// over the limit. When the file cannot be opened or written, or cannot be moved aside, lines still go to
/// standard error and the file is tried again a little later: logging to the file never stops for the rest
/// of the run.
/// </summary>
public static class Log
{
    public const string FileName = "ludo.log";
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Lines that go to standard error only after the file failed, before it is tried again.</summary>
    internal const int RetryAfterLines = 50;

    /// <summary>When set, lines go to the file only (benchmarks and simulations keep standard error quiet).</summary>
    public static bool Quiet;

    static readonly object Gate = new();
    static AppendOnlyFile _file;
    static int _retryIn;
    static long _rotateAt = MaxFileBytes;
    static string _lastTrouble;

    /// <summary>Writes one line. Newlines inside <paramref name="text"/> are written as they are.</summary>
    public static void Line(string text) => Line((text ?? "").AsSpan());

    /// <summary>Writes one line made by an interpolated string (<c>Log.Line($"Move: ({p.X:0.00}, {p.Y:0.00})")</c>):
    /// the parts are formatted straight into a buffer of the calling thread, so a line of numbers and strings
    /// allocates nothing (the game logs each hop of a piece, frames in which nothing else may allocate).</summary>
    public static void Line([InterpolatedStringHandlerArgument] ref LineBuilder line)
    {
        try { Line(line.Text); }
        finally { line.Release(); }
    }

    /// <summary>Writes one line of characters. Allocates nothing once the file's buffer has grown to the longest line.</summary>
    public static void Line(ReadOnlySpan<char> text) => Write(text, standardError: !Quiet);

    /// <summary>Writes one line to the file only: detail for whoever looks into the log, not for the terminal.</summary>
    public static void FileLine(string text) => Write((text ?? "").AsSpan(), standardError: false);

    static void Write(ReadOnlySpan<char> text, bool standardError)
    {
        lock (Gate)
        {
            if (standardError)
            {
                try { Console.Error.WriteLine(text); }
                catch (Exception) { /* no standard error: the file still gets the line */ }
            }

            if (_file == null)
            {
                if (_retryIn > 0)
                {
                    _retryIn--;
                    return;
                }
                Open();
                if (_file == null) return;
            }
            try
            {
                _file.WriteLine(text, Environment.NewLine);
                if (_file.Length > _rotateAt) Rotate();
            }
            catch (Exception e)
            {
                CloseQuietly();
                Trouble("Log file stopped working, logging to standard error and trying again shortly: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Builds a log line from an interpolated string in a buffer kept per thread (grown when a line is longer; a
    /// line built inside the building of another, by a value's own formatting, gets a fresh buffer). Values are
    /// formatted as string interpolation formats them (the current culture), straight into the buffer when they can
    /// format themselves into a span.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct LineBuilder
    {
        [ThreadStatic] static char[] _spare;
        char[] _chars;
        int _length;

        public LineBuilder(int literalLength, int formattedCount)
        {
            _chars = _spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
            _spare = null;
            _length = 0;
        }

        internal ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        internal void Release()
        {
            if (_chars != null && _chars.Length <= 4096) _spare = _chars;
            _chars = null;
        }

        public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

        public void AppendFormatted(ReadOnlySpan<char> s)
        {
            Room(s.Length);
            s.CopyTo(_chars.AsSpan(_length));
            _length += s.Length;
        }

        public void AppendFormatted(string s) => AppendFormatted((s ?? "").AsSpan());

        public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

        // The usual numbers by their own overloads: no boxing even before the JIT has optimised the generic one.
        public void AppendFormatted(float value) => AppendFormatted(value, null);

        public void AppendFormatted(float value, string format)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, format, null)) Room(_chars.Length);
            _length += written;
        }

        public void AppendFormatted(double value) => AppendFormatted(value, null);

        public void AppendFormatted(double value, string format)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, format, null)) Room(_chars.Length);
            _length += written;
        }

        public void AppendFormatted(int value) => AppendFormatted(value, null);

        public void AppendFormatted(int value, string format)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, format, null)) Room(_chars.Length);
            _length += written;
        }

        public void AppendFormatted(long value) => AppendFormatted(value, null);

        public void AppendFormatted(long value, string format)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, format, null)) Room(_chars.Length);
            _length += written;
        }

        public void AppendFormatted<T>(T value, string format)
        {
            // The casts after the type tests let the JIT call a value type's own method without boxing it.
            if (value is ISpanFormattable)
            {
                int written;
                while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out written, format, null)) Room(_chars.Length);
                _length += written;
                return;
            }
            AppendFormatted(value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString());
        }

        public void AppendFormatted<T>(T value, int alignment, string format = null)
        {
            int start = _length;
            AppendFormatted(value, format);
            int width = _length - start, pad = Math.Abs(alignment) - width;
            if (pad <= 0) return;
            Room(pad);
            if (alignment > 0)
            {
                _chars.AsSpan(start, width).CopyTo(_chars.AsSpan(start + pad));
                _chars.AsSpan(start, pad).Fill(' ');
            }
            else _chars.AsSpan(_length, pad).Fill(' ');
            _length += pad;
        }

        void Room(int more)
        {
            if (_length + more <= _chars.Length) return;
            var bigger = new char[Math.Max(_chars.Length * 2, _length + more)];
            _chars.AsSpan(0, _length).CopyTo(bigger);
            _chars = bigger;
        }
    }

    /// <summary>Lines reach the file as they are written; this flushes standard error.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try { Console.Error.Flush(); } catch (Exception) { }
        }
    }

    /// <summary>Closes the log file. The next line opens it again in the data folder of that moment
    /// (tests call this when they point <c>LUDO_DATA_DIR</c> somewhere new).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CloseQuietly();
            _retryIn = 0;
            _lastTrouble = null;
        }
    }

    /// <summary>Where the log file goes right now.</summary>
    public static string FilePath => DataFolder.File(FileName);

    static void Open()
    {
        string path;
        try { path = FilePath; }
        catch (Exception e)
        {
            Trouble("Log file could not be found, logging to standard error only for now: " + e.Message);
            return;
        }

        _rotateAt = MaxFileBytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", true);
        }
        catch (Exception e)
        {
            // Keep writing to the long file; try moving it again after a while.
            Trouble($"Log file could not be moved to {FileName}.1, carrying on in {FileName}: {e.Message}");
            try { _rotateAt = new FileInfo(path).Length + MaxFileBytes / 8; } catch (Exception) { }
        }

        try
        {
            _file = AppendOnlyFile.Open(path);
            _lastTrouble = null;
        }
        catch (Exception e)
        {
            CloseQuietly();
            Trouble("Log file could not be opened, logging to standard error and trying again shortly: " + e.Message);
        }
    }

    static void Rotate()
    {
        CloseQuietly();
        Open();
    }

    /// <summary>Says on standard error what went wrong with the file (once while the same thing keeps going
    /// wrong) and waits a few lines before trying the file again.</summary>
    static void Trouble(string message)
    {
        if (_file == null) _retryIn = RetryAfterLines;
        if (message == _lastTrouble) return;
        _lastTrouble = message;
        try { Console.Error.WriteLine(message); } catch (Exception) { }
    }

    static void CloseQuietly()
    {
        var f = _file;
        _file = null;
        f?.Dispose();
    }
}
