namespace Qpnt.Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a transform placing it in the hierarchy,
/// and its components. A new object goes into the scene being built, else into the active scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _name;
    private int _layer;

    /// <summary>Creates an active object named <paramref name="name"/> with a plain transform.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null)
    {
    }

    /// <summary>Creates an object whose transform is <paramref name="transform"/> (a rect transform, for UI).</summary>
    /// <param name="name">The object's name, as <c>Transform.Find</c> looks it up.</param>
    /// <param name="transform">The transform to use (a new <see cref="RectTransform"/> for UI); null for a plain one.</param>
    public SceneObject(string name, Transform? transform)
    {
        MainThread.EnsureMainThread();
        _name = name ?? throw new ArgumentNullException(nameof(name));
        var engine = EngineRuntime.Current;
        Transform = transform ?? new Transform();
        if (Transform.IsAttached)
            throw new ArgumentException("That transform already belongs to another object.", nameof(transform));
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveSelf = true;
        ActiveInHierarchy = true;
        engine.Scenes.AddRoot(this, engine.Scenes.SceneForNewObjects);
    }

    /// <summary>The object's name, as shown in logs and searched by name lookups; null is refused. Main thread only.</summary>
    public override string Name
    {
        get
        {
            MainThread.EnsureMainThread();
            return _name;
        }
        set
        {
            MainThread.EnsureMainThread();
            _name = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    internal override string NameAnyThread => _name;

    /// <summary>The object's place in the hierarchy; always its first component.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene!;

    internal Scene? RootScene { get; set; }

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The components in the order they were added; the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Sets the active flag. Behaviours under an object that becomes active in the hierarchy are
    /// awoken (first time) and enabled; those under one that becomes inactive are disabled and
    /// their routines stop.
    /// </summary>
    public void SetActive(bool value)
    {
        MainThread.EnsureMainThread();
        if (!IsAlive || ActiveSelf == value) return;
        ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        if (now)
        {
            Activate();
            return;
        }
        ActiveInHierarchy = false;
        // Parent first, so a child's hooks see its parent already switched.
        OnBecameInactive();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// The whole subtree counts as active before any hook runs, so an Awake can find the children
    /// below it; then each object's behaviours wake and enable, parent before children. An object
    /// a hook switched off meanwhile is passed over.
    /// </summary>
    private void Activate()
    {
        var lists = _activationLists ??= new Stack<List<SceneObject>>();
        var woken = lists.Count > 0 ? lists.Pop() : new List<SceneObject>();
        try
        {
            MarkActive(woken);
            for (var i = 0; i < woken.Count; i++)
                if (woken[i].IsAlive && woken[i].ActiveInHierarchy) woken[i].OnBecameActive();
        }
        finally
        {
            woken.Clear();
            lists.Push(woken);
        }
    }

    private void MarkActive(List<SceneObject> into)
    {
        ActiveInHierarchy = true;
        into.Add(this);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy) child.MarkActive(into);
        }
    }

    // Hooks may activate other trees while one activation runs, so each takes a list of its own;
    // one set per thread, as each engine runs on its own main thread.
    [ThreadStatic] private static Stack<List<SceneObject>>? _activationLists;

    private void OnBecameActive()
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.OnObjectActivated();
    }

    private void OnBecameInactive()
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.OnObjectDeactivated();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; a behaviour on an active object is awoken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>Adds a component of a type known by reflection (templates and game code name types this way).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform, given when the object is made.", nameof(type));
        var instance = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"'{type.FullName}' could not be created.", nameof(type)));
        return AddComponentInstance(instance);
    }

    private Component AddComponentInstance(Component component)
    {
        MainThread.EnsureMainThread();
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        if (component is Transform) throw new ArgumentException("An object has exactly one transform, given when the object is made.");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b && ActiveInHierarchy) b.OnObjectActivated();
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Marks every component under this object as being destroyed, so none gets Start or Update again.</summary>
    internal void MarkDestroyRequested()
    {
        FlagDestroyRequested();
        for (var i = 0; i < _components.Count; i++) _components[i].FlagDestroyRequested();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.MarkDestroyRequested();
    }

    internal void MarkDestroyed() => IsAlive = false;
}
