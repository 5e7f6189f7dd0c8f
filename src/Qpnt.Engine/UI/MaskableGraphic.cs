namespace Qpnt.Engine;

/// <summary>
/// A graphic that masks above it can clip: below n masks it draws only where the stencil holds n,
/// the mark every enclosing mask's shape left.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool _maskable = true;

    /// <summary>Whether enclosing masks clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The number of masks above this graphic, as the last draw counted them.</summary>
    protected int StencilDepth => Math.Max(0, BuiltStencilDepth);

    /// <summary>
    /// Below masks, the base material with a stencil test for the mask depth; a graphic that is
    /// itself a mask's shape, or not maskable, keeps the base material.
    /// </summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var depth = _maskable ? Mask.GetStencilDepth(Transform) : 0;
        if (depth == 0 || IsMaskingGraphic) return baseMaterial;
        var state = new StencilState(depth, StencilOperation.Keep, CompareFunction.Equal, ColorWriteMask.All, 255, 0);
        return Material.WithStencil(baseMaterial, state);
    }

    /// <summary>True when an enabled mask on this object uses this graphic as its shape.</summary>
    protected bool IsMaskingGraphic => Transform is RectTransform { Mask: { } m } && m.IsAlive && m.MaskEnabled();
}
