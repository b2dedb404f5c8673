namespace Hubbub.Engine;

/// <summary>
/// A node of the scene: a name, ordered children, a parent, an active flag, a physics layer and
/// components. An object built outside a scene is dormant: its components wake when it is added
/// to a scene (<see cref="Scene.Add"/> or template instantiation), so that every component of a
/// template sees the whole template in its <c>Awake</c>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Makes a dormant object; add it to a scene to bring it to life.</summary>
    public SceneObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name; finds go by it.</summary>
    public string Name { get; set; }

    /// <summary>The presentation transform.</summary>
    public Transform Transform { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object lives in; null while dormant or after destruction.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once destruction has been requested.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Switches the active flag; components get <c>OnEnable</c>/<c>OnDisable</c>.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshHierarchy();
    }

    internal void RefreshHierarchySilently() =>
        ActiveInHierarchy = activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    internal void RefreshHierarchy()
    {
        var now = activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        Scene?.OnActivationChanged(this, now);
        for (var i = 0; i < children.Count; i++) children[i].RefreshHierarchy();
    }

    /// <summary>
    /// Makes <paramref name="parent"/> the new parent (null for the root), placed last among its
    /// children. With <paramref name="keepWorldPosition"/> the drawn position stays as it was.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree.");
        var world = Transform.Position;
        var oldScene = Scene;
        if (Parent != null) Parent.children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        if (keepWorldPosition) Transform.Position = world;
        var newScene = parent != null ? parent.Scene : oldScene;
        if (parent == null) newScene?.AddRoot(this);
        if (newScene != null && oldScene == null) newScene.Adopt(this);
        else RefreshHierarchy();
    }

    /// <summary>Moves the object to the end of its parent's children (drawn above its siblings).</summary>
    public void SetAsLastSibling()
    {
        var list = Parent?.ChildList;
        if (list == null || list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Adds a component; it wakes at once when the object is active in a scene.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance; it wakes at once when the object is active in a scene.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("The component is attached already.");
        component.Object = this;
        components.Add(component);
        Scene?.Register(component);
        return component;
    }

    /// <summary>Removes a component at once (it gets <c>OnDisable</c> and <c>OnDestroy</c>).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Object != this || component.Destroyed) return;
        Scene?.DestroyComponentNow(component);
        component.Destroyed = true;
        components.Remove(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) into.Add(t);
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first;
    /// inactive objects are searched only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> in this subtree, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (var i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>
    /// Follows a path of child names separated by '/' ("content/pScores"), or null where a step is missing.
    /// </summary>
    public SceneObject? FindPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The first object named <paramref name="name"/> below this one (inactive included), depth first.</summary>
    public SceneObject? FindInChildren(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Name == name) return c;
            var deeper = c.FindInChildren(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    internal void RemoveChildForDestroy(SceneObject child) => children.Remove(child);

    internal void DetachParentForDestroy() => Parent = null;

    internal List<SceneObject> ChildList => children;

    internal List<Component> ComponentList => components;

    /// <inheritdoc />
    public override string ToString() => Name;
}
