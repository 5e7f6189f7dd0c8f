namespace Qpnt.Engine;

/// <summary>Each move of the pointer while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
