namespace Qpnt.Engine;

/// <summary>The pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called once when the pointer comes over this object or a child of it.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
