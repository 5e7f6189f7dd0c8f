namespace Qpnt.Engine;

/// <summary>The press that went to this object was released (or a drag took it over).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
