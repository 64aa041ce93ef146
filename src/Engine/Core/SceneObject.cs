namespace Engine;

/// <summary>
/// A node of the scene tree: a name, a transform, ordered children and components.
/// Created active, as a root of the current scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private ListView<SceneObject>? childView;
    private ListView<Component>? componentView;

    public SceneObject(string name = "New Object", bool rect = false)
    {
        Host = FrameHost.Current ?? throw new InvalidOperationException("No frame host is running; create one before making scene objects.");
        Name = name;
        Id = Host.NextId();
        Transform = rect ? new RectTransform(this) : new Transform(this);
        Scene = Host.Scenes.ActiveScene;
        Host.AddRoot(this);
    }

    public FrameHost Host { get; }
    internal long Id { get; }

    public string Name { get; set; }
    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => childView ??= new ListView<SceneObject>(children);
    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children, so parenting up to them here allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public SceneObject GetChild(int index) => children[index];

    /// <summary>Name of the scene that owns this object ("" for persistent objects).</summary>
    public string Scene { get; internal set; }
    public bool IsPersistent { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// Bumped when a child is added, removed, moved, shown, hidden or given new size inputs:
    /// what a layout over the children depends on beyond its own size.
    /// </summary>
    internal int ChildrenStamp { get; private set; }

    internal void TouchChildren() => ChildrenStamp++;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public ListView<Component> Components => componentView ??= new ListView<Component>(components);

    // The lists themselves, for the host's walks: an object never asked for its views makes none.
    internal List<Component> ComponentList => components;
    internal List<SceneObject> ChildList => children;

    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }

    /// <summary>
    /// Activates or deactivates this object. Descendants follow their active-in-hierarchy
    /// state: components are enabled or disabled as it changes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        Parent?.TouchChildren();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Host.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Re-parents this object; with keepWorld the world position, rotation and scale stay.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent != null)
        {
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent.Name}'.");
        }
        bool wasActive = ActiveInHierarchy;
        var world = keepWorld ? Transform.CaptureWorld() : default;

        if (Parent != null) { Parent.children.Remove(this); Parent.TouchChildren(); }
        else Host.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            parent.TouchChildren();
            if (!IsPersistent) Scene = parent.Scene;
        }
        else Host.AddRoot(this);

        if (keepWorld) Transform.RestoreWorld(world);
        Transform.MarkChanged();

        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Host.OnHierarchyActiveChanged(this, nowActive);
    }

    public int SiblingIndex
    {
        get => Parent != null ? Parent.children.IndexOf(this) : Host.RootIndex(this);
        set
        {
            if (Parent == null) { Host.SetRootIndex(this, value); return; }
            var list = Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Parent.TouchChildren();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Keeps this root object across scene loads.</summary>
    public void MarkPersistent()
    {
        var root = Root;
        root.IsPersistent = true;
        root.setSceneRecursive("");
    }

    private void setSceneRecursive(string scene)
    {
        Scene = scene;
        foreach (var c in children) c.setSceneRecursive(scene);
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>First descendant (depth first, self excluded) with the name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component c, bool runAwake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        components.Add(c);
        Host.OnComponentMade(c);
        if (runAwake) Host.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>First component of type T (a class or an interface), in component order.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Self first, then descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        collectInChildren(list, includeInactive);
        return list;
    }

    private void collectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.collectInChildren(list, includeInactive);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Host.QueueDestroy(this);

    /// <summary>Destroys at once (scene unloads and tests).</summary>
    public void DestroyImmediate() => Host.DestroyNow(this);

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) { Parent.children.Remove(this); Parent.TouchChildren(); Parent = null; }
        else Host.RemoveRoot(this);
    }

    internal void AdoptTransform(Transform t) => Transform = t;

    public override string ToString() => $"SceneObject({Name})";
}
