/*
 * Turns changes of active state, enabled flag and parent into Awake, OnEnable, Start, OnDisable
 * and OnDestroy calls, and keeps the four lists the frame's passes walk. Adding a component files
 * it by the callbacks its type overrides; Sync then compares the wanted state with the one last
 * delivered and makes the missing calls. During a build this waits for the outermost EndBuild.
 * Sync only queues Start, which RunPendingStarts runs when the frame calls it before physics steps
 * and updates. Destroying marks a component, and Compact later takes it out of the lists.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ludo.Platform;

/// <summary>Keeps every component's lifecycle calls in step with its object's active state.</summary>
internal sealed class Lifecycle
{
    readonly Runtime _rt;
    internal readonly List<Component> Fixed = new();
    internal readonly List<Component> Updates = new();
    internal readonly List<Component> Lates = new();
    internal readonly List<Component> Guis = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startSwap = new();
    readonly List<SceneObject> _buildObjects = new();
    int _buildDepth;
    bool _listsDirty;
    static readonly Dictionary<Type, LifecycleHooks> HookCache = new();

    internal Lifecycle(Runtime rt) { _rt = rt; }

    internal bool Building => _buildDepth > 0;

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        // Builds nest: at depth 2 the inner call leaves 1 and returns. At 0 Building is already
        // false, so components added by the callbacks below sync at once.
        if (--_buildDepth > 0) return;
        // Wake everything built, in creation order.
        for (int i = 0; i < _buildObjects.Count; i++)
            if (!_buildObjects[i]._destroyed) SyncObject(_buildObjects[i]);
        _buildObjects.Clear();
    }

    internal void OnObjectRegistered(SceneObject o)
    {
        if (Building) _buildObjects.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        c._hooks = HooksOf(c.GetType());
        // Filing happens during a build too; the frame's passes skip the component until it is
        // enabled and started.
        if ((c._hooks & LifecycleHooks.FixedUpdate) != 0) Fixed.Add(c);
        if ((c._hooks & LifecycleHooks.Update) != 0) Updates.Add(c);
        if ((c._hooks & LifecycleHooks.LateUpdate) != 0) Lates.Add(c);
        if ((c._hooks & LifecycleHooks.OnGUI) != 0) Guis.Add(c);
        if (Building) return;
        Sync(c, c.SceneObject.ActiveInHierarchy);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool _) { if (!Building) SyncTree(o); }
    internal void OnParentChanged(SceneObject o) { if (!Building) SyncTree(o); }
    internal void OnEnabledChanged(Component c) { if (!Building) Sync(c, c.SceneObject.ActiveInHierarchy); }

    void SyncTree(SceneObject o)
    {
        SyncObject(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].SceneObject);
    }

    void SyncObject(SceneObject o)
    {
        bool active = o.ActiveInHierarchy;
        // Routines stop when the object is inactive; disabling just a component leaves them
        // running.
        if (!active) _rt.Routines.StopAllOf(o);
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy && active) break; // a callback deactivated the object
            Sync(comps[i], o.ActiveInHierarchy);
        }
    }

    void Sync(Component c, bool objectActive)
    {
        if (c._destroyed) return;
        if (objectActive && !c._awoken)
        {
            // Set before the call, so a sync triggered from inside Awake cannot run it twice, and
            // an Awake that throws is not retried. Awake needs an active object but not an enabled
            // component.
            c._awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c._destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        // Enabled is read after Awake, so a component that switches itself off there gets no
        // OnEnable.
        bool want = objectActive && c.Enabled && c._awoken;
        if (want && !c._enabledState)
        {
            c._enabledState = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            // Going off and on again before the first Start queues the component twice;
            // RunPendingStarts skips the second entry by its _started flag.
            if (!c._started) _pendingStart.Add(c);
        }
        else if (!want && c._enabledState)
        {
            c._enabledState = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Runs one lifecycle callback with the component's runtime current (a component made or switched on
    /// from outside a frame, by a test or by another runtime's code, finds its own single instances).</summary>
    internal static void Call(Component c, Action<Component> f, string what)
    {
        using var current = c.Runtime.MakeCurrent();
        try { f(c); }
        catch (Exception e) { Log.Line($"{what} of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
    }

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The queue is emptied before any Start runs, so components enabled by a Start wait for
        // the next call instead of growing the list being walked.
        _startSwap.Clear();
        _startSwap.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startSwap.Count; i++)
        {
            var c = _startSwap[i];
            if (c._destroyed || c._started) continue;
            if (!c._enabledState) { continue; } // OnEnable will queue it again
            c._started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _startSwap.Clear();
    }

    /// <summary>Tears a component down: OnDisable, OnDestroy, its routines and delayed calls.</summary>
    internal void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledState) { c._enabledState = false; Call(c, static x => x.OnDisable(), "OnDisable"); }
        // A component that never awoke gets no OnDestroy. The destroyed mark comes after the
        // callbacks, so they still see the component as alive.
        if (c._awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c._destroyed = true;
        _rt.Routines.StopAll(c);
        _rt.DelayedCalls.CancelAllOf(c);
        _listsDirty = true;
    }

    /// <summary>
    /// Removal is put off to here because taking entries out during a pass would shift the indexes
    /// it walks by.
    /// </summary>
    internal void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Fixed.RemoveAll(static c => c._destroyed);
        Updates.RemoveAll(static c => c._destroyed);
        Lates.RemoveAll(static c => c._destroyed);
        Guis.RemoveAll(static c => c._destroyed);
    }

    static LifecycleHooks HooksOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        // The cache is static, shared by runtimes that may run on different threads, hence the
        // lock. Reflection runs once per type.
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = LifecycleHooks.None;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= LifecycleHooks.FixedUpdate;
            if (Overrides(t, nameof(Component.Update))) h |= LifecycleHooks.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= LifecycleHooks.LateUpdate;
            if (Overrides(t, nameof(Component.OnGUI))) h |= LifecycleHooks.OnGUI;
            HookCache[t] = h;
            return h;
        }
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.Members)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null);
        // DeclaringType names the most derived class that defines the method, so an override
        // inherited from an intermediate base class counts as well.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
