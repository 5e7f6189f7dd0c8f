namespace Qpnt.Engine;

/// <summary>The drag ended with the release (or loss) of the pointer.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called once on the dragged object when the drag ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
