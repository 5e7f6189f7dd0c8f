using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// An overlay image under a <see cref="da_rMask"/>: drawn only outside the mask's hole, and
/// reporting presses, releases and clicks (to the mask, once the mask has connected it).
/// </summary>
public class da_rMaskIamge : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Action<da_rMaskIamge, PointerEventData>? EventDown;
    public Action<da_rMaskIamge, PointerEventData>? EventUp;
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

    public static StencilState ChildState(int depth)
    {
        var bits = (1 << depth) - 1;
        return new StencilState(bits, StencilOperation.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        EventDown?.Invoke(this, eventData);
        EngineLog.Info("Image PointerDown:" + eventData.Position, "shell");
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        EventUp?.Invoke(this, eventData);
        EngineLog.Info("Image PointerUp:" + eventData.Position, "shell");
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        EventClick?.Invoke(this, eventData);
        EngineLog.Info("Image PointerClick:" + eventData.Position, "shell");
    }
}
