namespace Ludo.Platform;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// An object belongs to the <see cref="Runtime"/> it is made in, for its whole life.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _destroyed;
    internal bool _keepOnLoad;
    internal int _sceneGeneration;

    public SceneObject(Runtime runtime, string name = "Object")
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime), "An object is made in a runtime: pass the one it belongs to.");
        Name = name ?? "Object";
        Transform = new Transform(this);
        runtime.Register(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    /// <summary>Tag of the object; "Untagged" when none is set.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31 (see <see cref="LayerMask"/>).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The components, in the order they were added; a destroyed one leaves at the end of its frame.</summary>
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed => _destroyed;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_destroyed || value == _activeSelf) return;
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive) Runtime.Lifecycle.OnHierarchyActiveChanged(this, value);
    }

    /// <summary>Adds a component; its Awake and OnEnable run at once when the object is active
    /// (during a scene build they run when the build ends).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
        Runtime.Lifecycle.OnComponentAdded(c);
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public T GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) into.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(into);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Calls every public or private method named <paramref name="method"/> taking one int
    /// (or nothing) on the object's enabled components. Unknown names are ignored.</summary>
    public void SendMessage(string method, int argument) => MessageDispatch.Send(this, method, argument);

    internal void OnParentChanged() => Runtime.Lifecycle.OnParentChanged(this);

    public override string ToString() => $"SceneObject({Name})";
}

/// <summary>Bit masks of layers for ray casts.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
