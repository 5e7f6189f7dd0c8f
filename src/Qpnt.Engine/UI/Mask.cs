using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Clips everything below its object to the shape of its object's graphic, through the stencil
/// buffer as a counter: the shape is drawn raising the stencil where it passes (colour writes off
/// unless <see cref="ShowMaskGraphic"/>), the children test for that count, and the shape is drawn
/// again lowering it. Nested masks therefore clip to the intersection. Hits outside the shape's
/// rectangle do not reach what is below the mask.
/// </summary>
public class Mask : UIBehaviour, IMaterialModifier, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is visible, or only clips.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    /// <summary>The graphic on the same object that gives the mask its shape.</summary>
    public Graphic? Graphic => Transform is RectTransform { Graphic: { IsAlive: true } g } ? g : null;

    /// <summary>True while the mask is enabled and has a graphic to clip with.</summary>
    public virtual bool MaskEnabled() => IsActiveAndEnabled && Graphic is not null;

    /// <summary>
    /// The number of enabled masks above <paramref name="transform"/>, from its parent upwards,
    /// stopping after the nearest canvas that is a root or sorts on its own.
    /// </summary>
    public static int GetStencilDepth(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t is not RectTransform rt) continue;
            if (rt.Mask is { IsAlive: true } m && m.MaskEnabled()) depth++;
            if (rt.Canvas is { IsAlive: true } c && c.IsActiveAndEnabled && c.IsSortingCanvas) break;
        }
        return depth;
    }

    /// <summary>The shape pass: raise the stencil from the depth of this mask; the pop pass lowers it again.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var graphic = Graphic;
        if (!MaskEnabled() || graphic is null) return baseMaterial;
        var depth = GetStencilDepth(Transform);
        if (depth >= 255)
        {
            EngineLog.Warning($"Mask on '{Name}' is nested too deep ({depth}); it does not clip.", "ui");
            return baseMaterial;
        }
        var colour = _showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        var push = new StencilState(depth, StencilOperation.IncrementSaturate,
            depth == 0 ? CompareFunction.Always : CompareFunction.Equal, colour, 255, 255);
        var pop = new StencilState(depth + 1, StencilOperation.DecrementSaturate, CompareFunction.Equal, ColorWriteMask.None, 255, 255);
        graphic.PopMaterial = Material.WithStencil(baseMaterial, pop);
        return Material.WithStencil(baseMaterial, push);
    }

    /// <summary>Hits count only inside the mask's rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        if (owner.Transform is RectTransform rt) rt.Mask ??= this;
    }

    /// <summary>Marks the graphic's material dirty, so it takes the mask's stencil state in the next draw.</summary>
    protected internal override void OnEnable() => Graphic?.SetMaterialDirty();

    /// <summary>Drops the mask's stencil state from the graphic: the children draw unclipped.</summary>
    protected internal override void OnDisable()
    {
        if (Graphic is { } g)
        {
            g.PopMaterial = null;
            g.SetMaterialDirty();
        }
    }

    /// <summary>Detaches the mask from its rectangle.</summary>
    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Mask == this) rt.Mask = null;
    }
}
