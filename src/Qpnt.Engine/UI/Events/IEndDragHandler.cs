namespace Qpnt.Engine;

/// <summary>The drag ended with the release (or loss) of the pointer.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
