using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// What the sound libraries say while the sound device is being opened, held back instead of printed: ALSA's own
/// error lines (libasound prints them on standard error, about forty on a machine without a sound card) and raylib's
/// warnings (on standard output). The opener then decides: when the device opened, <see cref="Replay"/> prints them as
/// the libraries would have; when it did not, the game's one sentence says so and <see cref="WriteToLogFile"/> keeps the
/// libraries' own lines in the log file for whoever looks into it. Only messages made on the opening thread are held:
/// ALSA's through its per-thread handler (<c>snd_lib_error_set_local</c>); raylib's through its trace-log callback,
/// which is process-wide while it is set, so messages of other threads (the window opening at the same time) are
/// printed at once as raylib prints them.
/// </summary>
internal sealed unsafe class SoundLibraryMessages : IDisposable
{
    /// <summary>Where a held message came from.</summary>
    internal enum Source { Alsa, Raylib }

    internal readonly record struct Message(Source From, string Text);

    [ThreadStatic] static SoundLibraryMessages _holding;

    static readonly object Gate = new();
    static bool _loaded;
    static delegate* unmanaged<IntPtr, IntPtr> _alsaSetLocal;
    static delegate* unmanaged<int, byte*> _alsaStrError;

    readonly List<Message> _messages = new();
    readonly bool _alsaHeld;
    readonly IntPtr _previousAlsaHandler;
    bool _disposed;

    SoundLibraryMessages()
    {
        LoadAlsa();
        if (_alsaSetLocal != null)
        {
            _previousAlsaHandler = _alsaSetLocal((IntPtr)(delegate* unmanaged<byte*, int, byte*, int, byte*, IntPtr, void>)&OnAlsa);
            _alsaHeld = true;
        }
        Raylib.SetTraceLogCallback(&OnRaylib);
    }

    /// <summary>Starts holding the sound libraries' messages made on this thread, until disposed.</summary>
    public static SoundLibraryMessages Hold()
    {
        var held = new SoundLibraryMessages();
        _holding = held;
        return held;
    }

    /// <summary>The messages held so far, in the order they came.</summary>
    public IReadOnlyList<Message> Messages => _messages;

    /// <summary>Stops holding: both libraries print their messages themselves again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.SetTraceLogCallback(null);
        if (_alsaHeld) _alsaSetLocal(_previousAlsaHandler);
        if (_holding == this) _holding = null;
    }

    /// <summary>Prints the held messages where the libraries would have: ALSA's on standard error, raylib's on standard output.</summary>
    public void Replay()
    {
        foreach (var m in _messages)
        {
            try
            {
                if (m.From == Source.Alsa) Console.Error.WriteLine(m.Text);
                else Console.Out.WriteLine(m.Text);
            }
            catch (IOException) { }
        }
        try { Console.Out.Flush(); } catch (IOException) { }
    }

    /// <summary>Writes the held messages to the log file only, each after <paramref name="prefix"/>.</summary>
    public void WriteToLogFile(string prefix)
    {
        foreach (var m in _messages) Log.FileLine(prefix + m.Text);
    }

    static void LoadAlsa()
    {
        lock (Gate)
        {
            if (_loaded) return;
            _loaded = true;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            // The library the sound device's back end loads by the same name: the handler set here is the one it uses.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            // Since alsa-lib 1.1.6; an older one keeps printing its lines.
            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_local", out var setLocal)
                && NativeLibrary.TryGetExport(lib, "snd_strerror", out var strError))
            {
                _alsaStrError = (delegate* unmanaged<int, byte*>)strError;
                _alsaSetLocal = (delegate* unmanaged<IntPtr, IntPtr>)setLocal;
            }
        }
    }

    const int LineBytes = 1024;

    /// <summary>ALSA's per-thread error handler: the line ALSA would print, "ALSA lib file:line:(function) text[: error]".</summary>
    [UnmanagedCallersOnly]
    static void OnAlsa(byte* file, int line, byte* function, int error, byte* format, IntPtr args)
    {
        try
        {
            var holding = _holding;
            byte* text = stackalloc byte[LineBytes];
            text[0] = 0;
            if (format != null) vsnprintf(text, LineBytes, format, args);
            var s = new StringBuilder("ALSA lib ");
            s.Append(Utf8(file)).Append(':').Append(line).Append(":(").Append(Utf8(function)).Append(") ").Append(Utf8(text));
            if (error != 0 && _alsaStrError != null) s.Append(": ").Append(Utf8(_alsaStrError(error)));
            var message = s.ToString();
            if (holding != null) holding._messages.Add(new Message(Source.Alsa, message));
            else Console.Error.WriteLine(message); // set on a thread that no longer holds: print as ALSA would
        }
        catch (Exception) { /* a message lost is better than an exception thrown into C */ }
    }

    /// <summary>Raylib's trace-log callback: held on the opening thread, printed as raylib prints it elsewhere.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* text = stackalloc byte[LineBytes];
            text[0] = 0;
            if (format != null) vsnprintf(text, LineBytes, (byte*)format, (IntPtr)args);
            var message = LevelName(level) + Utf8(text);
            var holding = _holding;
            if (holding != null) holding._messages.Add(new Message(Source.Raylib, message));
            else
            {
                Console.Out.WriteLine(message);
                Console.Out.Flush();
            }
        }
        catch (Exception) { }
        if (level == (int)TraceLogLevel.Fatal) exit(1); // raylib ends the program after a fatal message
    }

    static string LevelName(int level) => level switch
    {
        (int)TraceLogLevel.Trace => "TRACE: ",
        (int)TraceLogLevel.Debug => "DEBUG: ",
        (int)TraceLogLevel.Info => "INFO: ",
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        (int)TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    static string Utf8(byte* s) => s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";

    [DllImport("libc")]
    static extern int vsnprintf(byte* buffer, nuint size, byte* format, IntPtr args);

    [DllImport("libc")]
    static extern void exit(int code);
}
