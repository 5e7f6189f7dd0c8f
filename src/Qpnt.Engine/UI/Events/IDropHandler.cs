namespace Qpnt.Engine;

/// <summary>A drag was released over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called on the object under the pointer (or its first parent that takes drops) when a drag ends there, before the dragged object's <see cref="IEndDragHandler.OnEndDrag"/>.</summary>
    void OnDrop(PointerEventData eventData);
}
