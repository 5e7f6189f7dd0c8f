namespace Qpnt.Engine;

/// <summary>Each move of the pointer while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called for every pointer move of the drag; <see cref="PointerEventData.Delta"/> is the move in screen pixels.</summary>
    void OnDrag(PointerEventData eventData);
}
