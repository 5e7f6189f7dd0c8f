namespace Qpnt.Engine;

/// <summary>A press landed on this object (the first object up the hierarchy that handles presses).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
