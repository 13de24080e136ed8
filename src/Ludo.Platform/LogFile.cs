namespace Ludo.Platform;

/// <summary>
/// One game's log: plain diagnostic lines to standard error and appended to <c>ludo.log</c> in its data folder.
/// A host makes one for its data folder and puts it in its services (<see cref="Services.Log"/>); the game writes
/// to it through <see cref="Log.Line(string)"/>, which finds the log of the runtime running on the thread.
/// Safe to call from any thread and never throws. Each line is appended in one write at the end of the file
/// (another copy of the game may be writing the same log), and a line cut short by a crash is ended before
/// the next one starts. The file is kept small: a log over <see cref="Log.MaxFileBytes"/> bytes is moved to
/// <c>ludo.log.1</c> (replacing an older one) when it is opened, and again whenever this run's writing takes it
/// over the limit. When the file cannot be opened or written, or cannot be moved aside, lines still go to
/// standard error and the file is tried again a little later: logging to the file never stops for the rest
/// of the run. Nothing is opened before the first line.
/// </summary>
public sealed class LogFile : IDisposable
{
    readonly object _gate = new();
    AppendOnlyFile _file;
    int _retryIn;
    long _rotateAt = Log.MaxFileBytes;
    string _lastTrouble;

    public LogFile(DataFolder folder)
    {
        Folder = folder ?? throw new ArgumentNullException(nameof(folder));
    }

    public DataFolder Folder { get; }

    /// <summary>When set, this log's lines go to the file only (a simulation's or a benchmark's runtimes keep
    /// standard error quiet; so does a test that counts the bytes a frame allocates).</summary>
    public bool Quiet { get; set; }

    /// <summary>Where the file is.</summary>
    public string FilePath => Folder.File(Log.FileName);

    /// <summary>Writes one line, to standard error too unless this log or the process is quiet
    /// (<see cref="Log.Quiet"/>). Newlines inside <paramref name="text"/> are written as they are. Allocates nothing
    /// once the file's buffer has grown to the longest line.</summary>
    public void Line(ReadOnlySpan<char> text) => Write(text, standardError: !Quiet && !Log.Quiet);

    public void Line(string text) => Line((text ?? "").AsSpan());

    /// <summary>Writes one line to the file only: detail for whoever looks into the log, not for the terminal.</summary>
    public void FileLine(ReadOnlySpan<char> text) => Write(text, standardError: false);

    internal void Write(ReadOnlySpan<char> text, bool standardError)
    {
        lock (_gate)
        {
            if (standardError) Log.ToStandardError(text);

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

    /// <summary>Lines reach the file as they are written; this flushes standard error.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            try { Console.Error.Flush(); } catch (Exception) { }
        }
    }

    /// <summary>Closes the file; the next line opens it again (and moves a long one aside first).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            CloseQuietly();
            _retryIn = 0;
            _lastTrouble = null;
        }
    }

    /// <summary>Lets go of the file. A line written later opens it again: a log never stops working.</summary>
    public void Dispose() => Reset();

    void Open()
    {
        string path;
        try { path = FilePath; }
        catch (Exception e)
        {
            Trouble("Log file could not be found, logging to standard error only for now: " + e.Message);
            return;
        }

        _rotateAt = Log.MaxFileBytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > Log.MaxFileBytes) File.Move(path, path + ".1", true);
        }
        catch (Exception e)
        {
            // Keep writing to the long file; try moving it again after a while.
            Trouble($"Log file could not be moved to {Log.FileName}.1, carrying on in {Log.FileName}: {e.Message}");
            try { _rotateAt = new FileInfo(path).Length + Log.MaxFileBytes / 8; } catch (Exception) { }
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

    void Rotate()
    {
        CloseQuietly();
        Open();
    }

    /// <summary>Says on standard error what went wrong with the file (once while the same thing keeps going
    /// wrong) and waits a few lines before trying the file again.</summary>
    void Trouble(string message)
    {
        if (_file == null) _retryIn = Log.RetryAfterLines;
        if (message == _lastTrouble) return;
        _lastTrouble = message;
        try { Console.Error.WriteLine(message); } catch (Exception) { }
    }

    void CloseQuietly()
    {
        var f = _file;
        _file = null;
        f?.Dispose();
    }
}
