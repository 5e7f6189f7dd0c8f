using Qpnt.Engine;

namespace daFramework;

/// <summary>The engine's scroll view, raising <see cref="SliderEnd"/> when a drag starts and when it ends.</summary>
public sealed class ScrollView : ScrollRect
{
    /// <summary>Set at drag start and drag end; the shell never clears it (its reader in game code does).</summary>
    public bool SliderEnd;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        SliderEnd = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        SliderEnd = true;
    }
}
