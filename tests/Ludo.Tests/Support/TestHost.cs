/*
 * Gives a test a headless host whose data folder is its own. The constructor points the
 * process-wide LUDO_DATA_DIR at a new folder before it creates the host, and Dispose undoes this
 * in reverse, so each instance must be disposed.
 */
using Ludo.Platform;

namespace Ludo.Tests;

/// <summary>A headless host in a fresh data folder, torn down with the test.</summary>
public sealed class TestHost : IDisposable
{
    readonly string _dir;
    readonly string _previous;

    public TestHost(int width = 1280, int height = 720)
    {
        _previous = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
        _dir = Path.Combine(Path.GetTempPath(), "ludo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", _dir);
        Log.Reset();
        Host = new HeadlessHost(width, height);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string DataDir => _dir;

    public SceneObject Make(string name, Action<SceneObject> setup = null)
    {
        var o = new SceneObject(Runtime, name);
        setup?.Invoke(o);
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Reset();
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", _previous);
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // otherwise passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
