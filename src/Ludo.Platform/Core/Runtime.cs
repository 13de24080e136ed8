namespace Ludo.Platform;

/// <summary>
/// One running game: its objects, clock, input, routines, delayed calls, tweens, scenes, physics, audio, GUI and
/// services. The host makes it, gives it its services and calls <see cref="Frame"/> once per frame. Nothing about a
/// runtime is global: several can live side by side, each on a thread of its own at a time; the game's single
/// instances are kept per runtime (<c>Runtime.Current.cs</c>).
/// Every part of a runtime is declared in this file; its methods are grouped by concern in the other
/// <c>Runtime.*.cs</c> files and the frame itself in <c>FrameLoop.cs</c>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    // ---- objects and their lifecycle ----
    readonly List<SceneObject> _objects = new();
    readonly List<SceneObject> _toDestroy = new();
    readonly List<Component> _componentsToDestroy = new();
    internal readonly Lifecycle Lifecycle;
    readonly List<Camera> _cameras = new();
    readonly List<Camera> _overlayCameras = new();

    // ---- what hooks into the frame ----
    readonly List<IInputClaimer> _inputClaimers = new();
    readonly List<IInputProcessor> _inputProcessors = new();
    readonly List<IFrameUpdate> _frameUpdates = new();
    readonly List<IOverlay> _overlays = new();
    /// <summary>The UI system, once a canvas or a GUI button has asked for it (see <see cref="UISystem.For"/>).</summary>
    internal UISystem _ui;

    // ---- the component passes of the frame (see FrameLoop.cs) ----
    static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate();
    static readonly Action<Component> CallUpdate = static c => c.Update();
    static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();
    static readonly Action<Component> CallOnGUI = static c => c.OnGUI();

    ITextMeasure _textMeasure = ApproximateTextMeasure.Instance;
    bool _quitting;
    bool _disposed;

    /// <summary>
    /// A runtime serving with <paramref name="services"/>. Making one touches no file: the host makes the services
    /// (the desktop host the local ones in the data folder, the headless host its own or those it is given).
    /// Without services the runtime gets <see cref="Services.CreateBare"/>: die bytes, a uniform generator, the
    /// gesture recogniser and a browser that only records, and no settings store, advertising or analytics.
    /// A set of services serves one runtime at a time.
    /// </summary>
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
        Gui = new ImmediateGui(this);
        Renderables = new RenderableSet();
        Lighting = new LightingSettings();
        Services = services ?? Services.CreateBare();
        Services.AttachTo(this);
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
    /// <summary>The immediate-mode GUI of this runtime; components reach it as <see cref="Component.Gui"/>.</summary>
    public ImmediateGui Gui { get; }
    /// <summary>The enabled mesh renderers and particle systems, for the host's drawing.</summary>
    public RenderableSet Renderables { get; }
    public LightingSettings Lighting { get; }
    public Services Services { get; }
    /// <summary>The settings store of the services; null when they have none.</summary>
    public SettingsStore Settings => Services.Settings;

    /// <summary>How wide text is drawn, for wrapping and the caret. The approximation without a window; the desktop
    /// renderer installs the measure of its loaded fonts. Setting null goes back to the approximation.</summary>
    public ITextMeasure TextMeasure
    {
        get => _textMeasure;
        set => _textMeasure = value ?? ApproximateTextMeasure.Instance;
    }

    /// <summary>Number of physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Drawing of the current host; null when nothing is drawn.</summary>
    public IFrameRenderer Renderer { get; set; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>The overlays in the order they were added (drawn in that order, over everything else).</summary>
    public IReadOnlyList<IOverlay> Overlays => _overlays;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null; never an
    /// overlay camera (<see cref="Camera.Overlay"/>).</summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (!_cameras[i]._destroyed && !_cameras[i].Overlay && _cameras[i].Tag == "MainCamera") return _cameras[i];
            for (int i = 0; i < _cameras.Count; i++)
                if (!_cameras[i]._destroyed && !_cameras[i].Overlay) return _cameras[i];
            return null;
        }
    }

    /// <summary>Every layer drawn by an overlay camera of this runtime, switched on or not: the layers the main
    /// camera leaves out.</summary>
    public int OverlayLayers
    {
        get
        {
            int mask = 0;
            for (int i = _overlayCameras.Count - 1; i >= 0; i--)
            {
                var c = _overlayCameras[i];
                if (c._destroyed) { _overlayCameras.RemoveAt(i); continue; }
                mask |= c.CullingMask;
            }
            return mask;
        }
    }

    // ---- hooking into the frame ----

    public void AddInputClaimer(IInputClaimer c) { if (c != null && !_inputClaimers.Contains(c)) _inputClaimers.Add(c); }
    public void RemoveInputClaimer(IInputClaimer c) => _inputClaimers.Remove(c);
    public void AddInputProcessor(IInputProcessor p) { if (p != null && !_inputProcessors.Contains(p)) _inputProcessors.Add(p); }
    public void RemoveInputProcessor(IInputProcessor p) => _inputProcessors.Remove(p);
    public void AddFrameUpdate(IFrameUpdate u) { if (u != null && !_frameUpdates.Contains(u)) _frameUpdates.Add(u); }
    public void RemoveFrameUpdate(IFrameUpdate u) => _frameUpdates.Remove(u);
    public void AddOverlay(IOverlay o) { if (o != null && !_overlays.Contains(o)) _overlays.Add(o); }
    public void RemoveOverlay(IOverlay o) => _overlays.Remove(o);

    internal void RegisterCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);
    internal void RegisterOverlayCamera(Camera c) { if (!c._destroyed && !_overlayCameras.Contains(c)) _overlayCameras.Add(c); }
    internal void UnregisterOverlayCamera(Camera c) => _overlayCameras.Remove(c);

    internal void IncrementPhysicsStep() => PhysicsStepCount++;

    // ---- quitting ----

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs every live component's OnApplicationQuit, then saves the settings store and the preferences. Called by the host once.</summary>
    public void NotifyQuit()
    {
        if (_quitting) return;
        _quitting = true;
        using var current = MakeCurrent();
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
        try { Services.Settings?.Save(); }
        catch (Exception e) { Log.Line($"Settings could not be saved at quit: {e.Message}"); }
        try { Services.Preferences?.Save(); }
        catch (Exception e) { Log.Line($"Preferences could not be saved at quit: {e.Message}"); }
    }

    /// <summary>Destroys every object (their OnDestroy runs) and releases the services.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using var current = MakeCurrent();
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i]._destroyed && _objects[i].Transform.Parent == null) DestroyImmediate(_objects[i]);
        PurgeDestroyed();
        Audio.Backend.Dispose();
        Services.DetachFrom(this);
        Services.Dispose();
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
