namespace Qpnt.Engine;

/// <summary>This object became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called when this object becomes the event system's current selection.</summary>
    void OnSelect(BaseEventData eventData);
}
