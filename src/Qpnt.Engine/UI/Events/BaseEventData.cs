namespace Qpnt.Engine;

/// <summary>What every UI event carries; a handler may mark it used.</summary>
public class BaseEventData
{
    /// <summary>Whether a handler marked the event used; cleared before each new pointer step or selection update.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event used, for later handlers to check through <see cref="Used"/>.</summary>
    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/>; the event system calls it before sending the event again.</summary>
    public void Reset() => Used = false;

    /// <summary>The selected object when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
}
