namespace Qpnt.Engine;

/// <summary>A press landed on a drag handler; it may turn off the drag threshold here.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
