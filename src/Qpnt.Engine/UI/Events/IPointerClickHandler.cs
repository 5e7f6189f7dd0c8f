namespace Qpnt.Engine;

/// <summary>Press and release on this object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on release over this object when the press went to it too and no drag started.</summary>
    void OnPointerClick(PointerEventData eventData);
}
