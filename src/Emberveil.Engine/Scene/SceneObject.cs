namespace Emberveil.Engine;

/// <summary>A named object in a scene: tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = SceneManager.ActiveSceneName;
        SceneGraph.AddRoot(this);
        if (parent != null) Transform.SetParent(parent);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Name of the scene the object was created in (roots only matter).</summary>
    public string Scene { get; internal set; }

    /// <summary>Kept alive across scene loads.</summary>
    public bool KeptAlive { get; internal set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Layers 0..31; ray casts and cameras select by layer mask.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (value == _activeSelf || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        PropagateActivation(was);
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent == null) SceneGraph.AddRoot(this); else SceneGraph.RemoveRoot(this);
        PropagateActivation(wasActive);
    }

    void PropagateActivation(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        ApplyActivation(now);
    }

    void ApplyActivation(bool now)
    {
        // snapshots, since notified components may add or remove components and children; pooled, so switching
        // a parked tree on and off allocates nothing
        int count = _components.Count;
        if (count > 0)
        {
            var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try { for (int i = 0; i < count; i++) components[i].HierarchyActivationChanged(now); }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        }
        var children = Transform.Children;
        count = children.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++) snapshot[i] = children[i];
        try
        {
            // children whose own flag is off were inactive before and stay so
            for (int i = 0; i < count; i++)
                if (snapshot[i].SceneObject._activeSelf) snapshot[i].SceneObject.ApplyActivation(now);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object '{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        SceneGraph.Register(component);
        if (ActiveInHierarchy) component.HierarchyActivationChanged(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Components of this object and of all descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Destroyed at the end of the current frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyed || target.DestroyPending) return;
        target.DestroyPending = true;
        SceneGraph.QueueDestroy(target);
    }

    /// <summary>Destroyed now: destroyed notifications run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        target.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        foreach (var component in _components.ToArray()) component.DestroyFromObject(wasActive);
        IsDestroyed = true;
        _components.Clear();
        Transform.DetachFromParentSilently();
        SceneGraph.RemoveRoot(this);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAlive(SceneObject target)
    {
        var root = target.Transform.Root.SceneObject;
        root.KeptAlive = true;
    }

    /// <summary>First active object with this name, or a path "Root/Child", across loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => SceneGraph.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => SceneGraph.FindWithTag(tag);
    public static List<SceneObject> FindAllWithTag(string tag) => SceneGraph.FindAllWithTag(tag);
    public static T? FindComponentOfType<T>() where T : class => SceneGraph.FindComponentOfType<T>();
    public static List<T> FindComponentsOfType<T>() where T : class => SceneGraph.FindComponentsOfType<T>();
    /// <summary>With <paramref name="includeInactive"/>, also the disabled components and those on inactive objects.</summary>
    public static List<T> FindComponentsOfType<T>(bool includeInactive) where T : class => SceneGraph.FindComponentsOfType<T>(includeInactive);

    public override string ToString() => Name;
}
