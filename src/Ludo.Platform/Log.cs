using System.Text;

namespace Ludo.Platform;

/// <summary>
/// Plain diagnostic lines, to standard error and appended to <c>ludo.log</c> in the data folder.
/// Safe to call from any thread and never throws: when the log file cannot be opened the lines go to
/// standard error only (until <see cref="Reset"/>). The file is kept small: a log over
/// <see cref="MaxFileBytes"/> is moved to <c>ludo.log.1</c> (replacing an older one) when it is opened,
/// and again whenever this run's writing takes it over the limit.
/// </summary>
public static class Log
{
    public const string FileName = "ludo.log";
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>When set, lines go to the file only (benchmarks and simulations keep standard error quiet).</summary>
    public static bool Quiet;

    static readonly object Gate = new();
    static StreamWriter _file;
    static long _fileBytes;
    static bool _fileFailed;

    /// <summary>Writes one line. Newlines inside <paramref name="text"/> are written as they are.</summary>
    public static void Line(string text)
    {
        text ??= "";
        lock (Gate)
        {
            if (!Quiet)
            {
                try { Console.Error.WriteLine(text); }
                catch (Exception) { /* no standard error: the file still gets the line */ }
            }

            if (_file == null && !_fileFailed) Open();
            if (_file == null) return;
            try
            {
                _file.WriteLine(text);
                // Counted in chars: close enough to bytes for keeping the file bounded.
                _fileBytes += text.Length + 1;
                if (_fileBytes > MaxFileBytes) Rotate();
            }
            catch (Exception e)
            {
                CloseQuietly();
                _fileFailed = true;
                try { Console.Error.WriteLine("Log file stopped working: " + e.Message); } catch (Exception) { }
            }
        }
    }

    /// <summary>Pushes buffered lines to the file.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try { _file?.Flush(); } catch (Exception) { }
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
            _fileFailed = false;
        }
    }

    /// <summary>Where the log file goes right now.</summary>
    public static string FilePath => DataFolder.File(FileName);

    static void Open()
    {
        try
        {
            string path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _fileBytes = stream.Length;
        }
        catch (Exception e)
        {
            CloseQuietly();
            _fileFailed = true;
            try { Console.Error.WriteLine("Log file could not be opened, logging to standard error only: " + e.Message); }
            catch (Exception) { }
        }
    }

    static void Rotate()
    {
        CloseQuietly();
        Open();
    }

    static void CloseQuietly()
    {
        var f = _file;
        _file = null;
        _fileBytes = 0;
        if (f == null) return;
        try { f.Dispose(); } catch (Exception) { }
    }
}
