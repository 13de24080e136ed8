using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Runs the game in a resizable raylib window: reads once which data folder the game keeps its files in
/// (<see cref="DataFolder.FromEnvironment"/>), opens its log there, creates the local services (settings and
/// analytics in that folder) and the runtime with them, gives it the window's renderer and sound, lets <c>setup</c> add the scenes,
/// then feeds raylib's input into the runtime and runs one runtime frame per window frame until the window is
/// closed or the game quits. The renderer owns the window's GPU copies and fonts and releases them before the
/// window closes. While the window is shown the desktop's screen saver is held off when the game's
/// <see cref="ScreenInfo.SleepTimeout"/> asks for that (see <see cref="ScreenSaver"/>). F11 switches between a window and borderless full screen. Without a display (none named, or one
/// named that cannot be reached) it says so in one sentence and returns 2, before raylib touches the window
/// system. Frames are paced by <see cref="FramePacer"/> rather than by raylib, so that input is polled every
/// millisecond while the host waits for the next frame (see <see cref="RaylibInput"/>). With
/// <c>LUDO_FRAME_STATS=N</c> in the environment it draws as fast as it can and logs the median frame time of
/// every N frames (for measuring).
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;
    /// <summary>Exit code when the window could not be opened or the game failed to start.</summary>
    public const int StartFailedExitCode = 1;

    /// <summary>Opens the window and runs the game; returns the process exit code.</summary>
    public static int Run(string title, Action<Runtime> setup) =>
        Run(title, setup, Environment.GetEnvironmentVariable, Console.Error);

    /// <summary>As <see cref="Run(string, Action{Runtime})"/>, with the window's icon (RGBA pixels, any size; null
    /// for none) and work to start once the first frame is on screen (what the start need not wait for).</summary>
    public static int Run(string title, Action<Runtime> setup, Texture icon, Action firstFrameShown)
    {
        _icon = icon;
        _firstFrameShown = firstFrameShown;
        try { return Run(title, setup); }
        finally { _icon = null; _firstFrameShown = null; }
    }

    static Texture _icon;
    static Action _firstFrameShown;

    /// <summary>As <see cref="Run(string, Action{Runtime})"/>, with the environment and the error stream given.</summary>
    internal static int Run(string title, Action<Runtime> setup, Func<string, string> environment, TextWriter error) =>
        Run(title, setup, environment, error, display => X11.CanOpenDisplay(display, hold: true));

    /// <summary>As above, with the check that a named X display can be opened given (null: libX11 is missing).</summary>
    internal static int Run(string title, Action<Runtime> setup, Func<string, string> environment, TextWriter error,
        Func<string, bool?> canOpenDisplay)
    {
        // The window's game is the one game of this process: its log is also where lines of the host's own workers
        // go (fonts, raylib's loading, the sound library), which run no runtime of their own.
        var folder = DataFolder.FromEnvironment(environment);
        using var log = new LogFile(folder);
        var processLog = Log.Process;
        Log.Process = log;
        try { return Run(title, setup, environment, error, canOpenDisplay, folder, log); }
        finally { Log.Process = processLog; }
    }

    static int Run(string title, Action<Runtime> setup, Func<string, string> environment, TextWriter error,
        Func<string, bool?> canOpenDisplay, DataFolder folder, LogFile log)
    {
        NativeRaylib.BeginPreparing(); // the players' package carries raylib inside it
        var problem = DisplayProblem(environment, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), canOpenDisplay);
        if (problem != null)
        {
            error.WriteLine(problem);
            return NoDisplayExitCode;
        }
        var options = new HostOptions { Title = title, DataFolder = folder, Log = log };
        var statsFrames = environment("LUDO_FRAME_STATS");
        if (int.TryParse(statsFrames, out int n) && n > 0)
        {
            options.Uncapped = true;
            options.FrameTimes = new double[n];
            options.RepeatFrameStats = true;
        }
        try
        {
            return RunWindow(options, setup);
        }
        catch (Exception e)
        {
            error.WriteLine($"The game stopped on an error: {e.Message}");
            Log.Line(e.ToString());
            return StartFailedExitCode;
        }
    }

    internal const string NoDisplaySentence =
        "No display found: the game needs a desktop session to open its window (set DISPLAY, or start a virtual one with Xvfb).";
    internal const string NoX11LibrarySentence =
        "The game cannot open its window: the X11 client library (libX11.so.6) is missing; install it (on Debian: libx11-6).";

    /// <summary>
    /// Null when a window can be opened; otherwise the one sentence that says why not. The window is an X11 one
    /// (under Wayland through XWayland, which sets DISPLAY), so on X11 systems the display DISPLAY names must
    /// open: raylib crashes inside its window set-up on one it cannot reach (a stale variable, a typo, a
    /// stopped virtual display). <paramref name="canOpenDisplay"/> answers null when libX11 cannot be loaded;
    /// raylib's GLFW loads the same library, so the window cannot open then either.
    /// </summary>
    internal static string DisplayProblem(Func<string, string> environment, bool usesX11, Func<string, bool?> canOpenDisplay)
    {
        if (!usesX11) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplaySentence;
        return canOpenDisplay(display) switch
        {
            true => null,
            false => NoDisplaySentence,
            null => NoX11LibrarySentence,
        };
    }

    /// <summary>How the window host runs; the defaults are the game's.</summary>
    internal sealed class HostOptions
    {
        public string Title = "Ludo 3D";
        /// <summary>Where the game keeps its files; null for the folder the environment names (read when the window
        /// opens).</summary>
        public DataFolder DataFolder;
        /// <summary>The game's log; null for a new one in <see cref="DataFolder"/>.</summary>
        public LogFile Log;
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
        /// <summary>Draw as fast as possible instead of pacing to the target frame rate.</summary>
        public bool Uncapped;
        /// <summary>Stop after this many frames (0: run until closed).</summary>
        public int FrameLimit;
        /// <summary>When set, each frame's wall time in seconds is written here (as many as fit).</summary>
        public double[] FrameTimes;
        /// <summary>Log the median and slowest frame time each time <see cref="FrameTimes"/> fills, then start over.</summary>
        public bool RepeatFrameStats;
        /// <summary>Runs on the last frame (or every frame when no limit) after drawing and before the frame is shown.</summary>
        public Action<Runtime> BeforePresent;
        /// <summary>Runs after each poll the host makes while it waits for the next frame.</summary>
        public Action<Runtime> WhileWaiting;
    }

    /// <summary>
    /// Opens a window, runs <paramref name="frames"/> frames of the game built by <paramref name="setup"/>,
    /// calls <paramref name="readBack"/> on the last frame just before it is shown (the pixels of the finished
    /// frame can be read then, see <see cref="CaptureScreen"/>), closes the window and returns what it read.
    /// </summary>
    internal static T RunFrames<T>(int frames, Action<Runtime> setup, Func<Runtime, T> readBack, HostOptions options = null,
        DataFolder dataFolder = null)
    {
        options ??= new HostOptions();
        if (dataFolder != null) options.DataFolder = dataFolder;
        options.FrameLimit = Math.Max(1, frames);
        T result = default;
        options.BeforePresent = rt => result = readBack(rt);
        int code = RunWindow(options, setup);
        if (code != 0) throw new InvalidOperationException($"The window did not run (exit code {code}; see the log).");
        return result;
    }

    /// <summary>The pixels of the frame being drawn, top row first, as RGBA.</summary>
    internal static unsafe Texture CaptureScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture(img.Width, img.Height) { Name = "screen" };
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(tex.Rgba);
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static int RunWindow(HostOptions options, Action<Runtime> setup)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        // Checked again here (unless a connection to it is held): a display can go away after the first check, and
        // raylib would crash on it. The held connection is kept until the window has its own.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !X11.HoldsDisplay && X11.CanOpenDisplay(null, hold: true) == false)
        {
            Log.Line(NoDisplaySentence);
            return NoDisplayExitCode;
        }
        Fonts.BeginFinding(); // fontconfig answers while the window opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game is made on a worker while the window opens: its services (the settings read from disk), the
        // sound device, the scenes built and the mip chains of their textures made. The window thread then only
        // uploads and draws.
        var gpu = new GpuResources();
        var folder = options.DataFolder ?? DataFolder.FromEnvironment();
        var log = options.Log ?? new LogFile(folder);
        var making = Task.Run(() => MakeGame(options, setup, gpu, folder, log));
        Raylib.SetConfigFlags(flags);
        FirstFrameReport.Step("opening the window");
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally { X11.ReleaseHeldDisplay(); }
        FirstFrameReport.Step("window open");
        if (!Raylib.IsWindowReady())
        {
            Log.Line("The window could not be opened.");
            try { making.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { Log.Line($"The game failed to start: {e.Message}"); }
            return StartFailedExitCode;
        }

        Runtime rt = null;
        Runtime.CurrentScope current = default;
        SceneRenderer renderer = null;
        RaylibInputDevice device = null;
        ScreenSaver screenSaver = null;
        // Ctrl+C or a polite kill ends the game the same way as closing the window: quit callbacks, settings saved.
        _stopSignalled = false;
        var stopSignals = ListenForStopSignals();
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 270);
            if (_icon != null) SetIcon(_icon);
            // The host paces the frames itself (raylib's pacing would sleep through the input, see FramePacer).
            Raylib.SetTargetFPS(0);
            renderer = new SceneRenderer(gpu);
            FirstFrameReport.Step("renderer ready");
            rt = making.GetAwaiter().GetResult();
            // Made on the worker, run on this thread from here on: its frames, its quit and its end.
            current = rt.MakeCurrent();
            FirstFrameReport.Step("game made");
            rt.Screen.Width = Raylib.GetScreenWidth();
            rt.Screen.Height = Raylib.GetScreenHeight();
            renderer.Attach(rt);

            device = new RaylibInputDevice();
            var input = new RaylibInput(device);
            FirstFrameReport.Step("input ready");
            Action pollWhileWaiting = input.PollAndCapture;
            if (options.WhileWaiting != null)
            {
                var waiting = options.WhileWaiting;
                pollWhileWaiting = () =>
                {
                    input.PollAndCapture();
                    waiting(rt);
                };
            }
            var pacer = FramePacer.ForThisMachine();
            bool fullscreen = false;
            var times = options.FrameTimes;
            int timeCount = 0;
            long last = Stopwatch.GetTimestamp();
            int frame = 0;
            bool exitAfterFirst = FirstFrameReport.ExitAfterFirstFrame;
            // A close request is kept by the input layer from whichever poll saw it (the pacer's waiting polls or
            // the one inside EndDrawing): raylib forgets it at the next poll.
            while (!input.CloseRequested && !Raylib.WindowShouldClose() && !rt.QuitRequested && !_stopSignalled)
            {
                double delta = pacer.WaitForNextFrame(options.Uncapped ? 0 : rt.Screen.TargetFrameRate, pollWhileWaiting);
                input.Deliver(rt.Input);
                if (input.TakeFullscreenToggle()) rt.Screen.Fullscreen = !rt.Screen.Fullscreen;
                if (rt.Screen.Fullscreen != fullscreen)
                {
                    Raylib.ToggleBorderlessWindowed();
                    fullscreen = rt.Screen.Fullscreen;
                }
                rt.Screen.Width = Raylib.GetScreenWidth();
                rt.Screen.Height = Raylib.GetScreenHeight();

                frame++;
                bool lastFrame = options.FrameLimit > 0 && frame >= options.FrameLimit;
                renderer.BeforePresent = lastFrame || options.FrameLimit == 0 ? options.BeforePresent : null;
                input.ReadRaw(); // the poll inside EndDrawing shows the effect of these
                rt.Frame((float)delta);
                input.Capture(); // what that poll brought
                screenSaver?.Follow(rt.Screen.SleepTimeout);

                if (times != null)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (timeCount < times.Length) times[timeCount++] = (now - last) / (double)Stopwatch.Frequency;
                    last = now;
                    if (timeCount == times.Length && options.RepeatFrameStats)
                    {
                        LogFrameStats(times);
                        timeCount = 0;
                    }
                }
                if (frame == 1)
                {
                    FirstFrameReport.Step("first frame shown");
                    // The desktop's screen saver is held off from here on while the game asks for it (not in the
                    // way of the first frame).
                    if (!exitAfterFirst)
                    {
                        screenSaver = ScreenSaver.TryOpen();
                        screenSaver?.Follow(rt.Screen.SleepTimeout);
                    }
                    try { _firstFrameShown?.Invoke(); }
                    catch (Exception e) { Log.Line($"Work after the first frame failed to start: {e.Message}"); }
                    if (exitAfterFirst)
                    {
                        FirstFrameReport.Print();
                        break;
                    }
                    if (FirstFrameReport.HoldFirstFrame)
                    {
                        // The first frame stays on screen (to be looked at or captured) until the window is closed.
                        FirstFrameReport.Print();
                        while (!Raylib.WindowShouldClose() && !_stopSignalled)
                        {
                            Raylib.PollInputEvents();
                            Thread.Sleep(10);
                        }
                        break;
                    }
                }
                if (lastFrame) break;
            }
            rt.NotifyQuit();
            return 0;
        }
        finally
        {
            for (int i = 0; i < stopSignals.Count; i++) stopSignals[i].Dispose();
            screenSaver?.Dispose();
            renderer?.Unload(); // the fonts, every GPU copy and the shader, while the window is still open
            device?.Dispose();
            rt?.Dispose();
            current.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Gives the window its icon (raylib copies the pixels).</summary>
    static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* p = icon.Rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>The runtime with the game's own services (settings and analytics in the data folder, the rewarded
    /// video on the game's clock) and the sound device (none: the back end says so once and the game runs silent),
    /// set up by <paramref name="setup"/> for a screen of the window's size, with the textures of its scene prepared.
    /// Runs on a worker while the window opens.</summary>
    static Runtime MakeGame(HostOptions options, Action<Runtime> setup, GpuResources gpu, DataFolder folder, LogFile log)
    {
        FirstFrameReport.Step("game: making");
        var rt = new Runtime(Services.CreateLocal(folder, log));
        // The scene is built here, on the worker: its single instances are the runtime's, found again on the
        // window thread.
        using var current = rt.MakeCurrent();
        try
        {
            var audio = RaylibAudioBackend.TryCreate();
            if (audio != null) rt.Audio.Backend = audio;
            rt.Screen.Width = options.Width;
            rt.Screen.Height = options.Height;
            FirstFrameReport.Step("game: setting up");
            setup(rt);
            FirstFrameReport.Step("game: preparing textures");
            SceneRenderer.PrepareScene(rt, gpu);
            FirstFrameReport.Step("game: made");
            return rt;
        }
        catch
        {
            rt.Dispose();
            throw;
        }
    }

    static volatile bool _stopSignalled;

    static List<PosixSignalRegistration> ListenForStopSignals()
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    _stopSignalled = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    static void LogFrameStats(double[] times)
    {
        Array.Sort(times);
        double median = times[times.Length / 2] * 1000, p95 = times[(int)(times.Length * 0.95)] * 1000;
        Log.Line($"Frame time over {times.Length} frames: median {median:0.00} ms, 95th percentile {p95:0.00} ms, slowest {times[^1] * 1000:0.00} ms");
    }
}
