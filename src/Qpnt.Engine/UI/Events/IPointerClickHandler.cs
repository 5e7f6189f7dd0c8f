namespace Qpnt.Engine;

/// <summary>Press and release on this object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on release when the press began on this object and no drag started.</summary>
    void OnPointerClick(PointerEventData eventData);
}
