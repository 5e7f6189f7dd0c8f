using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// An inverse mask: its own graphic is the hole, and the <see cref="da_rMaskIamge"/> images under
/// it draw everywhere except inside that hole. With <see cref="TouchHole"/> set, touches inside
/// the hole pass through to the UI behind, while the images outside it catch touches and report
/// them here (a tutorial overlay that lets only its highlighted button be pressed).
/// </summary>
public class da_rMask : Mask
{
    /// <summary>A press on one of the overlay images: (the image's object, the event).</summary>
    public Action<SceneObject, PointerEventData>? EventDown;

    /// <summary>A release on one of the overlay images.</summary>
    public Action<SceneObject, PointerEventData>? EventUp;

    /// <summary>A click on one of the overlay images; what game code usually sets.</summary>
    public Action<SceneObject, PointerEventData>? EventClick;

    /// <summary>Touches inside the hole pass through to what lies behind.</summary>
    public bool TouchHole;

    private Material? _maskMaterial;
    private Material? _unmaskMaterial;

    /// <summary>The deepest nesting the stencil's eight bits allow.</summary>
    public const int MaxDepth = 8;

    /// <summary>The stencil pass that draws the hole, as last made (null before the first).</summary>
    public Material? MaskMaterial => _maskMaterial;

    /// <summary>The pass after the children that restores the stencil, as last made.</summary>
    public Material? UnmaskMaterial => _unmaskMaterial;

    /// <summary>Sets up the mask and connects the overlay images active below it now to <see cref="EventDown"/>, <see cref="EventUp"/> and <see cref="EventClick"/>.</summary>
    protected override void Awake()
    {
        base.Awake();
        // Only the images active now are connected; images added later keep their own callbacks.
        foreach (var image in SceneObject.GetComponentsInChildren<da_rMaskIamge>())
        {
            image.EventDown = (img, e) => EventDown?.Invoke(img.SceneObject, e);
            image.EventUp = (img, e) => EventUp?.Invoke(img.SceneObject, e);
            image.EventClick = (img, e) => EventClick?.Invoke(img.SceneObject, e);
        }
    }

    /// <summary>Inside the hole a point is turned down when touches pass through; elsewhere every point counts.</summary>
    public override bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!TouchHole || !IsActiveAndEnabled) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(RectTransform, sp, eventCamera);
    }

    /// <summary>The material that draws the hole into the stencil at this mask's nesting depth; the restoring pass goes to the graphic's pop material.</summary>
    public override Material GetModifiedMaterial(Material baseMaterial) =>
        GetModifiedMaterial2(baseMaterial, GetStencilDepth(Transform));

    /// <summary>The hole's pass for a stencil depth the caller counted; the restoring pass goes to the graphic's pop material.</summary>
    public Material GetModifiedMaterial2(Material baseMaterial, int stencilDepth)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var graphic = Graphic;
        if (!MaskEnabled() || graphic is null) return baseMaterial;
        if (stencilDepth >= MaxDepth)
        {
            EngineLog.Warning("Attempting to use a stencil mask with depth > 8 <" + SceneObject.Name + ">", "shell");
            return baseMaterial;
        }
        var (mask, unmask) = States(stencilDepth, ShowMaskGraphic);
        _maskMaterial = Material.WithStencil(baseMaterial, mask);
        _unmaskMaterial = Material.WithStencil(baseMaterial, unmask);
        graphic.PopMaterial = _unmaskMaterial;
        return _maskMaterial;
    }

    /// <summary>
    /// The two stencil states at a depth: at 0 the hole inverts the stencil; deeper, it writes the
    /// depth's bit together with all lower bits where the enclosing masks left them incomplete.
    /// </summary>
    public static (StencilState mask, StencilState unmask) States(int depth, bool showGraphic)
    {
        var colour = showGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        if (depth == 0)
            return (new StencilState(1, StencilOperation.Invert, CompareFunction.NotEqual, colour, 255, 255),
                new StencilState(1, StencilOperation.Replace, CompareFunction.Always, ColorWriteMask.None, 255, 255));
        var bit = 1 << depth;
        return (new StencilState(bit | (bit - 1), StencilOperation.Replace, CompareFunction.NotEqual, colour, bit - 1, bit | (bit - 1)),
            new StencilState(bit - 1, StencilOperation.Replace, CompareFunction.Always, ColorWriteMask.None, bit - 1, bit | (bit - 1)));
    }
}
