using System.Runtime.InteropServices;

namespace Ludo.Platform.Desktop;

/// <summary>
/// The few calls into the X11 client libraries the window host makes itself, loaded at run time so that a
/// machine without them is told so rather than crashing: whether a display can be opened at all (raylib's
/// window set-up crashes on a display it cannot reach), connections of their own for other helpers (the screen
/// saver's, see <see cref="ScreenSaver"/>), and the X input extension's raw button events, which
/// tell every press and release in order even when both arrive between two frames.
/// </summary>
internal static unsafe class X11
{
    static readonly object Gate = new();
    static bool _loaded;
    static IntPtr _x11, _xi;
    static delegate* unmanaged<byte*, IntPtr> _openDisplay;
    static delegate* unmanaged<IntPtr, int> _closeDisplay;
    static delegate* unmanaged<IntPtr, int> _pending;
    static delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    static delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    static delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    static delegate* unmanaged<IntPtr, IntPtr> _defaultRootWindow;
    static delegate* unmanaged<IntPtr, int> _flush;
    static delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> _queryExtension;
    static delegate* unmanaged<IntPtr, int*, int*, int> _xiQueryVersion;
    static delegate* unmanaged<IntPtr, IntPtr, XIEventMask*, int, int> _xiSelectEvents;

    /// <summary>True when libX11 could be loaded (false on machines without the X11 client library).</summary>
    public static bool Available
    {
        get { Load(); return _openDisplay != null; }
    }

    static void Load()
    {
        lock (Gate)
        {
            if (_loaded) return;
            _loaded = true;
            // The names GLFW itself loads: the versioned one on Linux, the plain one on the BSDs.
            if (!NativeLibrary.TryLoad("libX11.so.6", out _x11) && !NativeLibrary.TryLoad("libX11.so", out _x11)) return;
            _openDisplay = (delegate* unmanaged<byte*, IntPtr>)Export(_x11, "XOpenDisplay");
            _closeDisplay = (delegate* unmanaged<IntPtr, int>)Export(_x11, "XCloseDisplay");
            _pending = (delegate* unmanaged<IntPtr, int>)Export(_x11, "XPending");
            _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)Export(_x11, "XNextEvent");
            _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)Export(_x11, "XGetEventData");
            _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)Export(_x11, "XFreeEventData");
            _defaultRootWindow = (delegate* unmanaged<IntPtr, IntPtr>)Export(_x11, "XDefaultRootWindow");
            _flush = (delegate* unmanaged<IntPtr, int>)Export(_x11, "XFlush");
            _queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Export(_x11, "XQueryExtension");
            if (_closeDisplay == null) _openDisplay = null;
            if (NativeLibrary.TryLoad("libXi.so.6", out _xi) || NativeLibrary.TryLoad("libXi.so", out _xi))
            {
                _xiQueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Export(_xi, "XIQueryVersion");
                _xiSelectEvents = (delegate* unmanaged<IntPtr, IntPtr, XIEventMask*, int, int>)Export(_xi, "XISelectEvents");
            }
        }
    }

    static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero;

    /// <summary>How long a display that does not answer (a remote host that is gone) is waited for.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether a connection to the X server named by <paramref name="display"/> (or by <c>DISPLAY</c> when null)
    /// can be opened right now; null when libX11 cannot be loaded. A server that does not answer within
    /// <see cref="OpenTimeout"/> counts as unreachable.
    /// </summary>
    public static bool? CanOpenDisplay(string display) => CanOpenDisplay(display, hold: false);

    /// <summary>
    /// As <see cref="CanOpenDisplay(string)"/>; with <paramref name="hold"/> the connection that answered is kept
    /// open until <see cref="ReleaseHeldDisplay"/>. The window host holds it while the window opens: an X server
    /// whose last client leaves resets itself (a virtual display started without <c>-noreset</c> does), and the
    /// window's own connection would then wait for that reset.
    /// </summary>
    public static bool? CanOpenDisplay(string display, bool hold)
    {
        if (!Available) return null;
        if (hold && _held != IntPtr.Zero) return true;
        // A busy server now and then refuses a connection for a moment ("Resource temporarily unavailable"): a
        // refusal is tried again a few times before the display counts as unreachable. A server that does not answer
        // at all is not waited for twice.
        for (int attempt = 0; ; attempt++)
        {
            bool answer = TryOpenDisplay(display, hold, out bool timedOut);
            if (answer || timedOut || attempt >= OpenRetries) return answer;
            Thread.Sleep(40 << attempt);
        }
    }

    /// <summary>Refused connections tried again before a display counts as unreachable.</summary>
    const int OpenRetries = 4;

    static bool TryOpenDisplay(string display, bool hold, out bool timedOut)
    {
        IntPtr opened = IntPtr.Zero;
        var worker = new Thread(() =>
        {
            IntPtr d;
            if (display == null) d = _openDisplay(null);
            else
            {
                var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
                fixed (byte* p = name) d = _openDisplay(p);
            }
            if (d == IntPtr.Zero) return;
            if (hold && Interlocked.CompareExchange(ref _held, d, IntPtr.Zero) == IntPtr.Zero) { opened = d; return; }
            opened = d;
            _closeDisplay(d);
        })
        { IsBackground = true, Name = "display check" };
        worker.Start();
        timedOut = !worker.Join(OpenTimeout);
        return !timedOut && opened != IntPtr.Zero;
    }

    static IntPtr _held;

    /// <summary>A connection of its own to the display <c>DISPLAY</c> names; zero when none can be opened or libX11 is missing.</summary>
    public static IntPtr OpenConnection()
    {
        Load();
        return _openDisplay == null ? IntPtr.Zero : _openDisplay(null);
    }

    /// <summary>Closes a connection <see cref="OpenConnection"/> opened.</summary>
    public static void CloseConnection(IntPtr display)
    {
        if (display != IntPtr.Zero) _closeDisplay(display);
    }

    /// <summary>Sends what is buffered on the connection to the server.</summary>
    public static void Flush(IntPtr display)
    {
        if (display != IntPtr.Zero && _flush != null) _flush(display);
    }

    /// <summary>True while a display connection is held (see <see cref="CanOpenDisplay(string, bool)"/>).</summary>
    public static bool HoldsDisplay => _held != IntPtr.Zero;

    /// <summary>Closes the connection <see cref="CanOpenDisplay(string, bool)"/> held, if any.</summary>
    public static void ReleaseHeldDisplay()
    {
        var d = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (d != IntPtr.Zero) _closeDisplay(d);
    }

    // ---- raw button events of the X input extension (version 2.2) ----

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    const int XEventSize = 192;

    /// <summary>
    /// A second connection to the X server that receives the raw button events of the master pointer (every
    /// press and release of every button, anywhere on the screen, in order). Null when the extension or the
    /// libraries are missing; the caller then has only raylib's polled button state.
    /// </summary>
    internal sealed class RawButtons : IDisposable
    {
        IntPtr _display;
        readonly int _opcode;

        RawButtons(IntPtr display, int opcode)
        {
            _display = display;
            _opcode = opcode;
        }

        public static RawButtons TryOpen()
        {
            Load();
            if (_openDisplay == null || _pending == null || _nextEvent == null || _getEventData == null || _freeEventData == null
                || _defaultRootWindow == null || _queryExtension == null || _xiQueryVersion == null || _xiSelectEvents == null || _flush == null)
                return null;
            var d = _openDisplay(null);
            if (d == IntPtr.Zero) return null;
            int opcode, ev, err;
            var name = "XInputExtension\0"u8;
            int has;
            fixed (byte* n = name) has = _queryExtension(d, n, &opcode, &ev, &err);
            int major = 2, minor = 2;
            if (has == 0 || _xiQueryVersion(d, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                // Before 2.1 raw events stop while the pointer is grabbed, that is while a button is held.
                _closeDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (_xiSelectEvents(d, _defaultRootWindow(d), &mask, 1) != 0)
            {
                _closeDisplay(d);
                return null;
            }
            _flush(d);
            return new RawButtons(d, opcode);
        }

        /// <summary>Writes the button events that arrived since the last call into <paramref name="into"/> and
        /// returns how many: X button numbers (1 left, 2 middle, 3 right; 4 and up are the wheel). Never blocks.</summary>
        public int Drain(Span<RawButtonEvent> into)
        {
            if (_display == IntPtr.Zero) return 0;
            byte* ev = stackalloc byte[XEventSize];
            int n = 0;
            for (int guard = 0; guard < 256 && n < into.Length && _pending(_display) > 0; guard++)
            {
                _nextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
                if (_getEventData(_display, ev) == 0) continue;
                try
                {
                    int type = *(int*)(ev + CookieEvType);
                    byte* data = *(byte**)(ev + CookieData);
                    if (data != null && (type == XIRawButtonPress || type == XIRawButtonRelease))
                        into[n++] = new RawButtonEvent(*(int*)(data + RawDetail), type == XIRawButtonPress);
                }
                finally { _freeEventData(_display, ev); }
            }
            return n;
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _closeDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
