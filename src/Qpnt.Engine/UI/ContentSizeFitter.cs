namespace Qpnt.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on its object (a text, a layout group).</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    private FitMode _horizontal;
    private FitMode _vertical;

    /// <summary>How the width is set; <see cref="FitMode.Unconstrained"/> (the default) leaves it alone. Setting it queues a layout rebuild.</summary>
    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetDirty();
        }
    }

    /// <summary>How the height is set; <see cref="FitMode.Unconstrained"/> (the default) leaves it alone. Setting it queues a layout rebuild.</summary>
    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            SetDirty();
        }
    }

    /// <summary>Sets the width to the minimum or preferred width, keeping the anchors.</summary>
    public virtual void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontal);

    /// <summary>Sets the height to the minimum or preferred height, keeping the anchors.</summary>
    public virtual void SetLayoutVertical() => Fit(RectAxis.Vertical, _vertical);

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>Queues a layout rebuild of this rectangle, if the fitter is enabled.</summary>
    public void SetDirty()
    {
        if (IsAttached && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Queues a layout rebuild, so the fit applies.</summary>
    protected internal override void OnEnable() => SetDirty();

    /// <summary>Queues a layout rebuild; the rectangle keeps the size last fitted.</summary>
    protected internal override void OnDisable()
    {
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Queues a layout rebuild when the rectangle changes size from elsewhere.</summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
