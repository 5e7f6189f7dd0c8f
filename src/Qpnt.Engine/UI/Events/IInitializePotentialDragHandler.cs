namespace Qpnt.Engine;

/// <summary>A press landed on a drag handler; it may turn off the drag threshold here.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called on press, before any drag; set <see cref="PointerEventData.UseDragThreshold"/> to false to drag from the first move.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
