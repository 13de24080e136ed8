using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// Asks a window to close the way a window manager does when the player clicks its close button: a
/// <c>WM_PROTOCOLS</c> client message carrying <c>WM_DELETE_WINDOW</c>, sent to the client that owns the window. Under
/// a bare virtual display there is no window manager to send it, so a measuring tool or a test sends it itself. The
/// window is found by the process id its owner put on it (<c>_NET_WM_PID</c>). Uses its own connection to the X
/// server, opened on the display <c>DISPLAY</c> names.
/// </summary>
public sealed unsafe class WindowCloser : IDisposable
{
    const string X11 = "libX11.so.6";
    const int ClientMessage = 33;
    const int XEventSize = 192;
    const long XaCardinal = 6;

    IntPtr _display;
    readonly IntPtr _protocols, _delete, _pid;

    WindowCloser(IntPtr display)
    {
        _display = display;
        _protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
        _delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        _pid = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>A connection to the current display, or null when none can be opened.</summary>
    public static WindowCloser TryOpen()
    {
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return null; }
        return d == IntPtr.Zero ? null : new WindowCloser(d);
    }

    /// <summary>The top-level window of process <paramref name="pid"/> (0 when it has none yet).</summary>
    public ulong FindWindowOf(int pid)
    {
        IntPtr root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (PidOf(w) == pid) return w;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    long PidOf(ulong window)
    {
        IntPtr prop = IntPtr.Zero;
        try
        {
            if (XGetWindowProperty(_display, (IntPtr)window, _pid, 0, 1, 0, (IntPtr)XaCardinal, out _, out int format,
                    out ulong items, out _, out prop) != 0 || prop == IntPtr.Zero || format != 32 || items < 1)
                return -1;
            return *(long*)prop; // format-32 properties come back as C longs
        }
        finally
        {
            if (prop != IntPtr.Zero) XFree(prop);
        }
    }

    /// <summary>Sends the close request to <paramref name="window"/> and waits until the server has passed it on.</summary>
    public void RequestClose(ulong window)
    {
        byte* ev = stackalloc byte[XEventSize];
        new Span<byte>(ev, XEventSize).Clear();
        // XClientMessageEvent on a 64-bit machine: type, serial, send_event, display, window, message_type, format, data.
        *(int*)ev = ClientMessage;
        *(ulong*)(ev + 32) = window;
        *(IntPtr*)(ev + 40) = _protocols;
        *(int*)(ev + 48) = 32;
        *(IntPtr*)(ev + 56) = _delete;
        *(long*)(ev + 64) = 0; // CurrentTime
        XSendEvent(_display, (IntPtr)window, 0, 0, ev);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr w, int propagate, long mask, byte* ev);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
}
