namespace Qpnt.Engine;

/// <summary>A part of a scene object. Made by <see cref="SceneObject.AddComponent{T}"/>, never alone.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of this component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object the component belongs to (the type name while unattached); setting it renames that object. Main thread only.</summary>
    public override string Name
    {
        get
        {
            MainThread.EnsureMainThread();
            return _sceneObject?.Name ?? GetType().Name;
        }
        set => SceneObject.Name = value;
    }

    internal override string NameAnyThread => _sceneObject?.NameAnyThread ?? GetType().Name;

    internal bool IsAttached => _sceneObject is not null;

    internal virtual void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>(); // checked there

    /// <summary>The first <typeparamref name="T"/> on this component's object or below it, depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on this component's object or one of its parents, nearest first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
}
