namespace Qpnt.Engine;

/// <summary>Once per frame while this object is selected: the place for keyboard and text input.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Called every frame while this object is selected, after pointer events.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
