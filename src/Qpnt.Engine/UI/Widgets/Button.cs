namespace Qpnt.Engine;

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it without a drag.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The callbacks of a click.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Invokes <see cref="OnClick"/> if the button is interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
