namespace Qpnt.Engine;

/// <summary>The pointer left this object (a touch leaves when it lifts).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
