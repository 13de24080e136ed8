using System.Runtime.CompilerServices;

namespace Ludo.Platform;

/// <summary>
/// Where the game's diagnostic lines go: <see cref="Line(string)"/> writes to the log of whatever runs on the calling
/// thread (see <see cref="Current"/>): the log of the runtime whose frame, build, quit or end is under way here (its
/// services' <see cref="Services.Log"/>), or a log made current for the thread with <see cref="Use"/>, else the
/// process's own (<see cref="Process"/>, the window game's); with none of them the line goes to standard error only.
/// Safe to call from any thread and never throws; see <see cref="LogFile"/> for what a log does with a line.
/// </summary>
public static class Log
{
    public const string FileName = "ludo.log";
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Lines that go to standard error only after the file failed, before it is tried again.</summary>
    internal const int RetryAfterLines = 50;

    /// <summary>When set, no line goes to standard error, whatever log it is for: for a program that is all
    /// measuring (the benchmarks and trials keep the terminal for their figures). A game's own runtimes are made
    /// quiet one by one (<see cref="LogFile.Quiet"/>).</summary>
    public static bool Quiet;

    static LogFile _process;

    /// <summary>The log a line written on this thread goes to now; null when it goes to standard error only.</summary>
    public static LogFile Current => ThreadCurrent.Peek?.Log ?? Volatile.Read(ref _process);

    /// <summary>
    /// The log of lines written on threads that run no game of their own (the window host's workers: fonts, raylib's
    /// loading, the sound library): the window game's log, which the desktop host sets for its run. Process-wide
    /// because a process opens one window; headless hosts leave it alone. Null for none.
    /// </summary>
    public static LogFile Process
    {
        get => Volatile.Read(ref _process);
        set => Volatile.Write(ref _process, value);
    }

    /// <summary>Makes <paramref name="log"/> the log of this thread's lines until the scope ends, which puts the one
    /// before back; null leaves the thread's log as it is. What a host does while it makes its services, before its
    /// runtime exists, and what a settings store's writer does with the log of the store's maker.</summary>
    public static Scope Use(LogFile log)
    {
        if (log == null) return default;
        var mine = ThreadCurrent.Mine;
        var scope = new Scope(mine);
        mine.Log = log;
        return scope;
    }

    /// <summary>Ends a <see cref="Use"/>: the log of the thread that made it is again the one before it.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly ThreadCurrent _thread;
        readonly LogFile _before;

        internal Scope(ThreadCurrent thread)
        {
            _thread = thread;
            _before = thread.Log;
        }

        public void Dispose()
        {
            if (_thread != null) _thread.Log = _before;
        }
    }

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
    public static void Line(ReadOnlySpan<char> text)
    {
        var log = Current;
        if (log != null) log.Line(text);
        else if (!Quiet) ToStandardError(text);
    }

    /// <summary>Writes one line to the file only: detail for whoever looks into the log, not for the terminal.
    /// Without a log the line is dropped.</summary>
    public static void FileLine(string text) => Current?.FileLine((text ?? "").AsSpan());

    internal static void ToStandardError(ReadOnlySpan<char> text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception) { /* no standard error: the file, if any, still gets the line */ }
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
        var log = Current;
        if (log != null) log.Flush();
        else
        {
            try { Console.Error.Flush(); } catch (Exception) { }
        }
    }

    /// <summary>Closes the current log's file (<see cref="LogFile.Reset"/>); the next line opens it again.</summary>
    public static void Reset() => Current?.Reset();

    /// <summary>Where the current log's file is; null when lines go to standard error only.</summary>
    public static string FilePath => Current?.FilePath;
}
