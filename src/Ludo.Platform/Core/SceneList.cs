namespace Ludo.Platform;

/// <summary>The game's scenes by number. A load takes effect at the end of the frame: every object not kept
/// across scene changes is destroyed, the scene clock restarts and the scene's builder runs.</summary>
public sealed class SceneList
{
    readonly Runtime _rt;
    readonly List<(string Name, Action<Runtime> Build)> _scenes = new();
    int _pending = -1;

    internal SceneList(Runtime rt) { _rt = rt; }

    internal int Generation { get; private set; }

    /// <summary>Number of the scene now loaded, or −1.</summary>
    public int Current { get; private set; } = -1;
    public int Count => _scenes.Count;
    public string NameOf(int index) => (uint)index < (uint)_scenes.Count ? _scenes[index].Name : null;

    /// <summary>Adds a scene; its number is its position in the list.</summary>
    public int Add(string name, Action<Runtime> build)
    {
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    /// <summary>Asks for scene <paramref name="index"/> at the end of this frame. An unknown number is logged and ignored.</summary>
    public void Load(int index)
    {
        if ((uint)index >= (uint)_scenes.Count)
        {
            Log.Line($"Scene {index} does not exist");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads a scene at once (hosts use this for the first scene).</summary>
    public void LoadNow(int index)
    {
        _pending = index;
        ProcessPendingLoad();
    }

    public bool LoadPending => _pending >= 0;

    internal void ProcessPendingLoad()
    {
        if (_pending < 0) return;
        int index = _pending;
        _pending = -1;
        if ((uint)index >= (uint)_scenes.Count) return;
        _rt.DestroyAllForSceneChange();
        Generation++;
        Current = index;
        _rt.Clock.MarkSceneStart();
        RunBuilder(_scenes[index].Build);
        var renderer = _rt.Renderer;
        if (renderer != null)
        {
            try { renderer.SceneLoaded(_rt); }
            catch (Exception e) { Log.Line($"Getting scene \"{_scenes[index].Name}\" ready to draw failed: {e}"); }
        }
    }

    // Kept apart so the closure is made only when a scene really loads, not on every frame's check.
    void RunBuilder(Action<Runtime> build) => _rt.Build(() => build(_rt));
}
