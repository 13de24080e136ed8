using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>
/// The desktop's screen saver while the game's window is up: with the game asking never to sleep it does not start,
/// otherwise it starts after the desktop's own idle time. The test shortens the display's screen-saver time to one
/// second for its run (and puts the old one back) and asks the X server, on a connection of its own, whether the
/// saver is on.
/// </summary>
[Collection(OneWindow.Name)]
public sealed unsafe class ScreenSaverWindowTests
{
    const int SaverOn = 1;
    const double IdleSeconds = 1, WatchSeconds = 1.4;

    /// <summary>A connection to the display with the core screen-saver requests and the extension's query.</summary>
    sealed class Probe : IDisposable
    {
        public readonly IntPtr Display = XOpenDisplay(IntPtr.Zero);
        readonly int _timeout, _interval, _blanking, _exposures;

        public Probe()
        {
            Assert.NotEqual(IntPtr.Zero, Display);
            XGetScreenSaver(Display, out _timeout, out _interval, out _blanking, out _exposures);
            XSetScreenSaver(Display, (int)IdleSeconds, 0, 0, 1); // one second, no cycling, don't prefer blanking
            Reset();
        }

        /// <summary>As if the player had just touched the mouse: the idle time starts again and a running saver stops.</summary>
        public void Reset()
        {
            XForceScreenSaver(Display, 0);
            XSync(Display, 0);
        }

        /// <summary>The extension's state: 0 off, 1 on, 3 disabled.</summary>
        public int State()
        {
            var info = XScreenSaverAllocInfo();
            try
            {
                Assert.NotEqual(0, XScreenSaverQueryInfo(Display, XDefaultRootWindow(Display), info));
                return *(int*)(info + 8); // XScreenSaverInfo: window, then state
            }
            finally { XFree(info); }
        }

        public void Dispose()
        {
            XSetScreenSaver(Display, _timeout, _interval, _blanking, _exposures);
            Reset();
            XCloseDisplay(Display);
        }

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] static extern int XGetScreenSaver(IntPtr display, out int timeout, out int interval, out int blanking, out int exposures);
        [DllImport("libX11.so.6")] static extern int XSetScreenSaver(IntPtr display, int timeout, int interval, int blanking, int exposures);
        [DllImport("libX11.so.6")] static extern int XForceScreenSaver(IntPtr display, int mode);
        [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
        [DllImport("libXss.so.1")] static extern IntPtr XScreenSaverAllocInfo();
        [DllImport("libXss.so.1")] static extern int XScreenSaverQueryInfo(IntPtr display, IntPtr drawable, IntPtr info);
    }

    /// <summary>Sets the game's sleep timeout, starts the idle time afresh on its second frame and, once the saver's
    /// time is well past, reads its state and ends the game.</summary>
    sealed class Watcher : Component
    {
        public Probe Probe;
        public int SleepTimeout;
        public int Frames, StateSeen = -1;
        Stopwatch _since;

        public override void Update()
        {
            Runtime.Screen.SleepTimeout = SleepTimeout;
            if (++Frames == 2)
            {
                Probe.Reset();
                _since = Stopwatch.StartNew();
            }
            if (_since == null || _since.Elapsed.TotalSeconds < WatchSeconds) return;
            StateSeen = Probe.State();
            Runtime.Quit();
        }
    }

    [WindowTheory]
    [InlineData(ScreenInfo.NeverSleep, false)]
    [InlineData(ScreenInfo.SystemSetting, true)]
    [InlineData(30, true)] // a time of the game's own is not one the desktop's saver can be given: the desktop's stands
    public void The_screen_saver_starts_only_when_the_game_lets_the_screen_sleep(int sleepTimeout, bool saverStarts)
    {
        Assert.True(NativeLibrary.TryLoad("libXss.so.1", out var xss), "libXss.so.1 is missing (on Debian: libxss1)");
        NativeLibrary.Free(xss);
        using var data = new TempDataDir();
        using var probe = new Probe();
        Watcher watcher = null;

        DesktopHost.RunFrames(600, rt =>
        {
            watcher = new SceneObject(rt, "Watcher").AddComponent<Watcher>();
            watcher.Probe = probe;
            watcher.SleepTimeout = sleepTimeout;
        }, _ => 0, dataFolder: data.Folder);

        Assert.True(watcher.StateSeen >= 0, $"the state was never read ({watcher.Frames} frames)");
        Assert.Equal(saverStarts, watcher.StateSeen == SaverOn);
        if (saverStarts) return;
        // Once the window is gone the desktop decides again.
        probe.Reset();
        Thread.Sleep(TimeSpan.FromSeconds(WatchSeconds));
        Assert.Equal(SaverOn, probe.State());
    }
}
