using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ludo.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the overridable methods in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created on an active object (or when its object first
/// becomes active; objects built by a scene builder wake when the build ends, in creation order).</item>
/// <item><see cref="OnEnable"/> right after Awake, and each time the component or its object becomes enabled again.</item>
/// <item><see cref="Start"/> once, before the component's first physics step or frame update, whichever comes first.</item>
/// <item><see cref="FixedUpdate"/> at each physics step (0.02 s of game time), before the frame's updates.</item>
/// <item><see cref="Update"/> once per frame.</item>
/// <item><see cref="LateUpdate"/> once per frame, after every Update, routine, delayed call and tween.</item>
/// <item><see cref="OnGUI"/> once per frame, in the immediate-mode GUI pass after the 3D scene and the UI are drawn.</item>
/// <item><see cref="OnDisable"/> when the component or its object is disabled, and before it is destroyed.</item>
/// <item><see cref="OnDestroy"/> when the component or its object is destroyed (if it was ever awake).</item>
/// <item><see cref="OnApplicationQuit"/> on every live component when the application quits, before it is torn down.</item>
/// </list>
/// Objects and components added or removed during a pass take part from the next pass.
/// <see cref="Runtime.Destroy(Component)"/> takes effect at the end of the frame: the component runs on until then,
/// then gets OnDisable and OnDestroy and leaves its object's components.
/// Routines (<see cref="StartRoutine(string, IEnumerator)"/>) and delayed calls (<see cref="Invoke"/>) belong to the component:
/// deactivating or destroying its object stops its routines; destroying it cancels its delayed calls.
/// <para>The engine finds a component's methods by name (the lifecycle callbacks it overrides, delayed calls,
/// messages) and copies its fields when its object is copied, so every component type keeps its methods and fields
/// when the game is trimmed and compiled ahead of time: the annotation below holds for every type derived from this
/// one, and makes <c>GetType()</c> of a component say so to the trimmer.</para>
/// </summary>
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    /// <summary>What the engine reflects on in a component type: its methods and fields, public or not.</summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>A shallow copy of this component (its fields as they are), for copying objects.</summary>
    internal Component CloneMemberwise() => (Component)MemberwiseClone();

    internal bool _destroyed;
    internal bool _destroyQueued; // Runtime.Destroy asked; it goes at the end of the frame
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledState; // OnEnable called and OnDisable not yet
    internal int _index = -1;
    bool _enabled = true;
    internal LifecycleHooks _hooks;

    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    /// <summary>The immediate-mode GUI of the component's runtime, for <see cref="OnGUI"/>.</summary>
    public ImmediateGui Gui => SceneObject.Runtime.Gui;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            SceneObject.Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && SceneObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    // ---- routines ----

    /// <summary>Starts a routine under <paramref name="name"/>. Its first step runs inside this call.
    /// Starting a name that already runs starts a second routine; <see cref="StopRoutine"/> stops all of that name.
    /// When the object is inactive nothing starts: the handle returned is ended already. The engine keeps routines'
    /// state to use again; a handle kept after its routine ended never reaches the routine that comes next.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Runtime.Routines.Start(this, name, routine);

    /// <summary>Starts an unnamed routine.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, null, routine);

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Runtime.Routines.Stop(this, name);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Runtime.Routines.IsRunning(this, name);

    // ---- delayed calls ----

    /// <summary>Runs this component's parameterless method <paramref name="methodName"/> once after
    /// <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.DelayedCalls.Schedule(this, methodName, seconds);

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}

[Flags]
internal enum LifecycleHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
}
