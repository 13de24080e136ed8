using System.Numerics;

namespace Ludo.Platform;

/// <summary>Making, finding, copying and destroying the objects of a runtime.</summary>
public sealed partial class Runtime
{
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
        using var current = MakeCurrent();
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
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

    /// <summary>Casts from the main camera through a screen point; false when there is no camera or no hit.</summary>
    public bool RaycastFromScreen(Vector2 screen, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var cam = MainCamera;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out hit, maxDistance, layerMask);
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

    /// <summary>Removes one component at the end of this frame, with the objects destroyed then: until then it
    /// keeps its place and its callbacks, and <see cref="SceneObject.GetComponent{T}"/> still finds it. It then
    /// gets OnDisable and OnDestroy, loses its routines and delayed calls, and leaves its object's components.</summary>
    public void Destroy(Component c)
    {
        if (c == null || c._destroyed || c._destroyQueued) return;
        c._destroyQueued = true;
        _componentsToDestroy.Add(c);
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

    /// <summary>The end of the frame: destroyed components and objects go, and the bookkeeping is compacted.
    /// A destruction asked for by an OnDestroy run here happens here too.</summary>
    internal void EndOfFrameHousekeeping()
    {
        if (_componentsToDestroy.Count > 0)
        {
            for (int i = 0; i < _componentsToDestroy.Count; i++)
            {
                var c = _componentsToDestroy[i];
                Lifecycle.DestroyComponent(c);
                c.SceneObject._components.Remove(c);
            }
            _componentsToDestroy.Clear();
        }
        if (_toDestroy.Count > 0)
        {
            for (int i = 0; i < _toDestroy.Count; i++) DestroyImmediate(_toDestroy[i]);
            _toDestroy.Clear();
            PurgeDestroyed();
        }
        Lifecycle.Compact();
        Routines.Compact();
    }
}
