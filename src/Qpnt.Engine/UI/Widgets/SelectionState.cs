namespace Qpnt.Engine;

/// <summary>The state a <see cref="Selectable"/> shows, picked from interactability, the pointer and selection.</summary>
public enum SelectionState
{
    /// <summary>Interactable, not hovered, pressed or selected.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>A pointer was pressed on it and is not yet released.</summary>
    Pressed,
    /// <summary>It is the event system's current selection.</summary>
    Selected,
    /// <summary>Not interactable: switched off, disabled, or on an inactive object.</summary>
    Disabled,
}
