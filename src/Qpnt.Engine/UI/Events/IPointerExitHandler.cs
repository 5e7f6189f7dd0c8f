namespace Qpnt.Engine;

/// <summary>The pointer left this object (a touch leaves when it lifts).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called once when the pointer leaves this object and its children.</summary>
    void OnPointerExit(PointerEventData eventData);
}
