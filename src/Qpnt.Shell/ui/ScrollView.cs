using Qpnt.Engine;

namespace daFramework;

/// <summary>The engine's scroll view, raising <see cref="SliderEnd"/> when a drag starts and when it ends.</summary>
public sealed class ScrollView : ScrollRect
{
    /// <summary>Set at drag start and drag end; the shell never clears it (its reader in game code does).</summary>
    public bool SliderEnd;

    /// <summary>Starts the drag as the engine's scroll view does and sets <see cref="SliderEnd"/>.</summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        SliderEnd = true;
    }

    /// <summary>Ends the drag as the engine's scroll view does and sets <see cref="SliderEnd"/>.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        SliderEnd = true;
    }
}
