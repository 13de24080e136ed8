using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Runs the game's frame loop on a manual clock, with no window, no sound device and no real browser.
/// Tests, benchmarks and simulations drive it: <see cref="Step"/>, <see cref="RunFor"/>, <see cref="RunUntil"/>;
/// <see cref="Tap(Vector2)"/> and <see cref="TapObject"/> queue a press and release that the next frame sees;
/// <see cref="PressKey"/> and <see cref="Type"/> queue keys and text. Random sources are injected through
/// <see cref="Services"/> (<c>RandomBytes</c> for the die, <c>Uniform</c> for every other pick).
/// <para>The host's game is the current one (<see cref="Runtime.Current"/>) of the thread that made the host, from
/// then until the host is disposed, and while any of its methods runs: code that drives it reaches the game's
/// single instances (<c>GameController.Instance</c>) as the game's own code does. Hosts on other threads run games
/// of their own beside it; two hosts on one thread take turns, each current while it runs.</para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly Runtime.CurrentScope _current;
    readonly int _thread = Environment.CurrentManagedThreadId;

    /// <param name="services">The services to run with; null makes the local set (settings, preferences, analytics
    /// and the log in the data folder, saves written before Save returns, so a caller may read the files at once).
    /// Either way the uniform generator is seeded with <paramref name="uniformSeed"/> and the browser only records
    /// the links it is given, and services without a log get one in the data folder.</param>
    /// <param name="dataFolder">Where the game keeps its files; null for the services' own folder, else the one the
    /// environment names (read once, now).</param>
    public HeadlessHost(int width = 1280, int height = 720, Services services = null, int uniformSeed = 12345,
        DataFolder dataFolder = null)
    {
        var folder = dataFolder ?? services?.Folder ?? DataFolder.FromEnvironment();
        services ??= Services.CreateLocal(folder, writes: SettingsWrites.OnCallingThread);
        services.Folder ??= folder;
        services.Log ??= new LogFile(folder);
        services.Uniform = new SeededUniformRandom(uniformSeed);
        services.Browser = new RecordingBrowser();
        Runtime = new Runtime(services);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Audio.Backend = new SilentAudioBackend();
        _current = Runtime.MakeCurrent();
    }

    public Runtime Runtime { get; }
    public Services Services => Runtime.Services;
    /// <summary>The game's data folder.</summary>
    public DataFolder Folder => Runtime.Services.Folder;
    /// <summary>The game's log (in <see cref="Folder"/>).</summary>
    public LogFile Log => Runtime.Services.Log;
    public Clock Clock => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>Length of one frame, in seconds; 1/60 unless a test chooses otherwise.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Game time since the start (scaled).</summary>
    public double Time => Runtime.Clock.Time;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime); // each frame makes its runtime current
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of host time have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="limitSeconds"/> of host time have passed. Returns whether the condition held.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        using var current = Runtime.MakeCurrent();
        double start = Runtime.Clock.UnscaledTime;
        while (!condition())
        {
            if (Runtime.Clock.UnscaledTime - start >= limitSeconds - 1e-9) return false;
            Runtime.Frame(FrameTime);
        }
        return true;
    }

    /// <summary>Queues a press and release at a screen point (pixels, origin top left) for the next frame.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Input.QueuePointerDown(screenPoint);
        Input.QueuePointerUp(screenPoint);
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>Queues a press (held until <see cref="Release"/>).</summary>
    public void Press(Vector2 screenPoint) => Input.QueuePointerDown(screenPoint);
    public void Release(Vector2 screenPoint) => Input.QueuePointerUp(screenPoint);

    /// <summary>Screen point of an object's world position through the main camera.</summary>
    public Vector2 ScreenPointOf(SceneObject o)
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("No camera in the scene to tap through.");
        var p = cam.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Queues a tap on the screen point where the main camera sees the object.</summary>
    public void TapObject(SceneObject o) => Tap(ScreenPointOf(o));

    public void PressKey(Key k)
    {
        Input.QueueKeyDown(k);
        Input.QueueKeyUp(k);
    }

    /// <summary>Queues typed text for the next frame.</summary>
    public void Type(string text)
    {
        foreach (var ch in text) Input.QueueChar(ch);
    }

    /// <summary>Runs the quit callbacks and saves the settings, as closing the window does.</summary>
    public void Quit() => Runtime.NotifyQuit();

    /// <summary>Ends the game (every object's OnDestroy runs, the services let go of their files). On the thread
    /// that made the host, what was current there before the host comes back.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        if (Environment.CurrentManagedThreadId == _thread && Runtime.Current == Runtime) _current.Dispose();
    }
}
