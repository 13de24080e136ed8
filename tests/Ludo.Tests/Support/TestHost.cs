using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>A headless host in a fresh data folder of its own (its files and its log there), torn down with the
/// test.</summary>
public sealed class TestHost : IDisposable
{
    readonly string _dir;

    public TestHost(int width = 1280, int height = 720)
    {
        _dir = Path.Combine(Path.GetTempPath(), "ludo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(width, height, dataFolder: new DataFolder(_dir));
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
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
