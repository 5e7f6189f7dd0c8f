namespace Qpnt.Engine;

/// <summary>This object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when the selection moves elsewhere or is cleared.</summary>
    void OnDeselect(BaseEventData eventData);
}
