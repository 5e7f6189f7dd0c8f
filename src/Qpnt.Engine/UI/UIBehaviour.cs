namespace Qpnt.Engine;

/// <summary>
/// Base of the UI components: a behaviour on an object with a <see cref="RectTransform"/>, told
/// when its rectangle changes and when its place in the hierarchy changes.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rect transform; UI components live only on objects made with one.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an object made with a RectTransform (new SceneObject(name, new RectTransform())).");

    /// <summary>True while the behaviour is enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rectangle of this object changed its size or place.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>This object or one of its parents moved to another parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    internal void InvokeRectChanged()
    {
        try
        {
            OnRectTransformDimensionsChange();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ui");
        }
    }

    internal void InvokeHierarchyChanged()
    {
        try
        {
            OnTransformParentChanged();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ui");
        }
    }
}
