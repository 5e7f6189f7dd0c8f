namespace Qpnt.Engine;

/// <summary>Once per frame while this object is selected: the place for keyboard and text input.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
