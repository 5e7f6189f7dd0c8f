namespace Qpnt.Engine;

/// <summary>A press landed on this object (the first object up the hierarchy that handles presses).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer is pressed over this object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
