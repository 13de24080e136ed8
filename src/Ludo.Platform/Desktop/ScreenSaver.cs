using System.Runtime.InteropServices;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Keeps the desktop's screen saver from starting while the game's window is shown, as the game asks through
/// <see cref="ScreenInfo.SleepTimeout"/>: <see cref="ScreenInfo.NeverSleep"/> holds it off (and with it the blanking,
/// the lock and the display's power saving that hang on the same idle timer), any other value leaves it to the
/// desktop's own settings. It uses the X screen saver extension's suspend request (libXss, loaded at run time) on a
/// connection of its own; the server lifts a suspension when the connection that asked for it closes, so a game that
/// crashes cannot leave the desktop unable to sleep. Without libXss, or on a server without the extension, it says
/// so in one log line and does nothing.
/// </summary>
internal sealed unsafe class ScreenSaver : IDisposable
{
    static delegate* unmanaged<IntPtr, int*, int*, int> _queryExtension;
    static delegate* unmanaged<IntPtr, int, void> _suspend;
    static bool _loaded;

    IntPtr _display;

    ScreenSaver(IntPtr display) { _display = display; }

    /// <summary>True while this connection holds the screen saver off.</summary>
    public bool Suspended { get; private set; }

    /// <summary>The screen saver's control on the current display, or null (with one log line) where there is none.</summary>
    public static ScreenSaver TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!LoadLibrary())
        {
            Log.Line("Screen saver: libXss.so.1 is missing, so the desktop may blank the screen during play (on Debian: install libxss1).");
            return null;
        }
        var d = X11.OpenConnection();
        if (d == IntPtr.Zero) return null;
        int events, errors;
        if (_queryExtension(d, &events, &errors) == 0)
        {
            X11.CloseConnection(d);
            Log.Line("Screen saver: the display has no screen saver extension, so the desktop may blank the screen during play.");
            return null;
        }
        return new ScreenSaver(d);
    }

    static bool LoadLibrary()
    {
        if (_loaded) return _suspend != null;
        _loaded = true;
        if (!NativeLibrary.TryLoad("libXss.so.1", out var lib) && !NativeLibrary.TryLoad("libXss.so", out lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XScreenSaverQueryExtension", out var q) || !NativeLibrary.TryGetExport(lib, "XScreenSaverSuspend", out var s))
            return false;
        _queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)q;
        _suspend = (delegate* unmanaged<IntPtr, int, void>)s;
        return true;
    }

    /// <summary>Holds the screen saver off or lets it be, as <paramref name="sleepTimeout"/> asks. Called every frame:
    /// it talks to the server only when the answer changes.</summary>
    public void Follow(int sleepTimeout)
    {
        bool hold = sleepTimeout == ScreenInfo.NeverSleep;
        if (hold == Suspended || _display == IntPtr.Zero) return;
        _suspend(_display, hold ? 1 : 0);
        X11.Flush(_display);
        Suspended = hold;
    }

    /// <summary>Lets the screen saver be again and closes the connection.</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Follow(ScreenInfo.SystemSetting);
        X11.CloseConnection(_display);
        _display = IntPtr.Zero;
    }
}
