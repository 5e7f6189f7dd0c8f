using Qpnt.Engine;

namespace daFramework;

/// <summary>Calls back when its scene object (or this component alone) is destroyed.</summary>
public sealed class destroyListener : Behaviour
{
    /// <summary>The callbacks, chained in the order added; an error stops the ones after it.</summary>
    public Action? EventDestroy;

    /// <summary>Finds or adds the listener on <paramref name="_go"/> and chains <paramref name="_event"/> after the callbacks it holds.</summary>
    public static void AddListener(SceneObject _go, Action _event)
    {
        ArgumentNullException.ThrowIfNull(_event);
        Of(_go).EventDestroy += _event;
    }

    /// <summary>Finds or adds the listener and makes <paramref name="_event"/> its only callback.</summary>
    /// <param name="_go">The object to watch.</param>
    /// <param name="_event">Called when the object is destroyed.</param>
    public static void SetListener(SceneObject _go, Action _event)
    {
        ArgumentNullException.ThrowIfNull(_event);
        Of(_go).EventDestroy = _event;
    }

    /// <summary>Destroys the object's listener, if it has one; its callbacks run once when it goes.</summary>
    public static void RemoveListener(SceneObject _go)
    {
        ArgumentNullException.ThrowIfNull(_go);
        if (_go.GetComponent<destroyListener>() is { } l) Destroy(l);
    }

    private static destroyListener Of(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<destroyListener>() ?? go.AddComponent<destroyListener>();
    }

    /// <summary>Runs the chained callbacks when the object or this component goes.</summary>
    protected override void OnDestroy() => EventDestroy?.Invoke();
}
