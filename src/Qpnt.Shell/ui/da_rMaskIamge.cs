using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// An overlay image under a <see cref="da_rMask"/>: drawn only outside the mask's hole, and
/// reporting presses, releases and clicks (to the mask, once the mask has connected it).
/// </summary>
public class da_rMaskIamge : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Called with this image and the event on a press; the mask sets it when it wakes.</summary>
    public Action<da_rMaskIamge, PointerEventData>? EventDown;
    /// <summary>Called with this image and the event on a release; the mask sets it when it wakes.</summary>
    public Action<da_rMaskIamge, PointerEventData>? EventUp;
    /// <summary>Called with this image and the event on a click; the mask sets it when it wakes.</summary>
    public Action<da_rMaskIamge, PointerEventData>? EventClick;

    private Material? _childMaterial;

    /// <summary>The inverse-test material as last made (null while none is needed).</summary>
    public Material? ChildMaterial => _childMaterial;

    /// <summary>Below s masks: drawn only where the stencil's lower s bits are not all ones, i.e. outside the hole.</summary>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var depth = Maskable ? Mask.GetStencilDepth(Transform) : 0;
        if (depth == 0 || IsMaskingGraphic) return baseMaterial;
        _childMaterial = Material.WithStencil(baseMaterial, ChildState(depth));
        return _childMaterial;
    }

    /// <summary>The stencil test that draws only where the lower <paramref name="depth"/> bits are not all set, i.e. outside the holes of the masks above (1 to <see cref="da_rMask.MaxDepth"/>).</summary>
    public static StencilState ChildState(int depth)
    {
        var bits = (1 << depth) - 1;
        return new StencilState(bits, StencilOperation.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
    }

    /// <summary>Reports the press to <see cref="EventDown"/> and logs its position.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        EventDown?.Invoke(this, eventData);
        EngineLog.Info("Image PointerDown:" + eventData.Position, "shell");
    }

    /// <summary>Reports the release to <see cref="EventUp"/> and logs its position.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        EventUp?.Invoke(this, eventData);
        EngineLog.Info("Image PointerUp:" + eventData.Position, "shell");
    }

    /// <summary>Reports the click to <see cref="EventClick"/> and logs its position.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        EventClick?.Invoke(this, eventData);
        EngineLog.Info("Image PointerClick:" + eventData.Position, "shell");
    }
}
