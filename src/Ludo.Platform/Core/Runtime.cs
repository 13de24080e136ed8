using System.Numerics;

namespace Ludo.Platform;

/// <summary>Something that reads input before the game does, such as the UI widgets.</summary>
public interface IInputProcessor
{
    void ProcessInput(Runtime runtime);
}

/// <summary>What a host draws at the render point of the frame. The headless host draws nothing.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the 3D scene, then the UI widgets.</summary>
    void RenderSceneAndUI(Runtime runtime);
    /// <summary>Draws what the GUI pass recorded, then any overlays, and presents the frame.</summary>
    void RenderGuiAndPresent(Runtime runtime);
}

/// <summary>
/// One running game: its objects, clock, input, routines, delayed calls, tweens, scenes, physics, audio and services.
/// The host owns it and calls <see cref="Frame"/> once per frame. <see cref="Current"/> is the runtime
/// that game code reaches statically; the game keeps single instances, so one runtime runs at a time.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    /// <summary>The runtime game code works in.</summary>
    public static Runtime Current { get; internal set; }

    readonly List<SceneObject> _objects = new();
    readonly List<SceneObject> _toDestroy = new();
    internal readonly Lifecycle Lifecycle;
    readonly List<IInputProcessor> _inputProcessors = new();
    bool _quitting;
    bool _disposed;

    public Runtime(Services services = null)
    {
        Clock = new Clock();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallRunner(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneList(this);
        Physics = new PhysicsWorld(this);
        Screen = new ScreenInfo();
        Audio = new AudioSystem(this);
        Services = services ?? Services.CreateLocal();
        Current = this;
        UISystem.For(this); // widgets take their presses from the very first frame
    }

    public Clock Clock { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public DelayedCallRunner DelayedCalls { get; }
    public TweenRunner Tweens { get; }
    public SceneList Scenes { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; }
    public AudioSystem Audio { get; }
    public Services Services { get; }
    public SettingsStore Settings => Services.Settings;

    /// <summary>Number of physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Drawing of the current host; null when nothing is drawn.</summary>
    public IFrameRenderer Renderer { get; set; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public void AddInputProcessor(IInputProcessor p) { if (!_inputProcessors.Contains(p)) _inputProcessors.Add(p); }
    public void RemoveInputProcessor(IInputProcessor p) => _inputProcessors.Remove(p);

    internal void Register(SceneObject o)
    {
        o._sceneGeneration = Scenes.Generation;
        _objects.Add(o);
        Lifecycle.OnObjectRegistered(o);
    }

    /// <summary>Builds objects whose components wake (Awake, OnEnable) together when <paramref name="build"/> returns,
    /// so that builders can wire references between objects first.</summary>
    public void Build(Action build)
    {
        var previous = Current;
        Current = this;
        Lifecycle.BeginBuild();
        try { build(); }
        finally
        {
            Lifecycle.EndBuild();
            Current = previous ?? this;
        }
    }

    // ---- finding ----

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o._destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o._destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o._destroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object.</summary>
    public T FindComponent<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o._destroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- copying and destroying ----

    /// <summary>Copies <paramref name="original"/> with its children and components. References inside the
    /// copied hierarchy point into the copy; references outside it are kept.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent = null) =>
        ObjectCopier.Copy(this, original, parent, null, null);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null) =>
        ObjectCopier.Copy(this, original, parent, position, rotation);

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || o._destroyed || _toDestroy.Contains(o)) return;
        _toDestroy.Add(o);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o == null || o._destroyed) return;
        // Children first, deepest last-in order, the way they were built.
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(o.Transform.GetChild(i).SceneObject);
        for (int i = o._components.Count - 1; i >= 0; i--) Lifecycle.DestroyComponent(o._components[i]);
        o._destroyed = true;
        Routines.StopAllOf(o);
        o.Transform.DetachChildrenForDestroy();
        Physics.OnObjectDestroyed(o);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c == null || c._destroyed) return;
        Lifecycle.DestroyComponent(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepOnLoad(SceneObject o)
    {
        var root = o.Transform;
        while (root.Parent != null) root = root.Parent;
        root.SceneObject._keepOnLoad = true;
    }

    internal void DestroyAllForSceneChange()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o._destroyed || o.Transform.Parent != null) continue;
            if (!o._keepOnLoad) DestroyImmediate(o);
        }
        PurgeDestroyed();
    }

    void PurgeDestroyed() => _objects.RemoveAll(static o => o._destroyed);

    // ---- quitting ----

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs every live component's OnApplicationQuit, then saves the settings store. Called by the host once.</summary>
    public void NotifyQuit()
    {
        if (_quitting) return;
        _quitting = true;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o._destroyed) continue;
            for (int k = 0; k < o._components.Count; k++)
            {
                var c = o._components[k];
                if (!c._destroyed && c._awoken) Lifecycle.Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            }
        }
        try { Services.Settings.Save(); }
        catch (Exception e) { Log.Line($"Settings could not be saved at quit: {e.Message}"); }
    }

    /// <summary>Destroys every object (their OnDestroy runs) and releases the services.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = Current;
        Current = this;
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i]._destroyed && _objects[i].Transform.Parent == null) DestroyImmediate(_objects[i]);
        PurgeDestroyed();
        Current = previous;
        if (Current == this) Current = null;
        Audio.Backend.Dispose();
        Services.Dispose();
    }

    internal void EndOfFrameHousekeeping()
    {
        if (_toDestroy.Count > 0)
        {
            for (int i = 0; i < _toDestroy.Count; i++) DestroyImmediate(_toDestroy[i]);
            _toDestroy.Clear();
            PurgeDestroyed();
        }
        Lifecycle.Compact();
        Routines.Compact();
    }

    internal void IncrementPhysicsStep() => PhysicsStepCount++;

    internal void RunInputProcessors()
    {
        for (int i = 0; i < _inputProcessors.Count; i++)
        {
            try { _inputProcessors[i].ProcessInput(this); }
            catch (Exception e) { Log.Line($"Input processing failed: {e}"); }
        }
    }
}

/// <summary>Screen settings and size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames per second the game asks for (the desktop host paces to it).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Seconds of no input before the screen may sleep; <see cref="NeverSleep"/> keeps it awake.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    public bool Fullscreen { get; set; }
    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
