namespace Qpnt.Engine;

/// <summary>The press that went to this object was released (or a drag took it over).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called on release on the object that received the press, wherever the pointer is then.</summary>
    void OnPointerUp(PointerEventData eventData);
}
