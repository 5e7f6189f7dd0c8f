using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Base of the layout groups: arranges the active children that do not ignore layout, inside
/// the padding, and tells the layout above it the sizes that arrangement needs. Children are
/// anchored to the group's top-left corner and placed by their distance from it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private Vector2 _min, _preferred, _flexible;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private int _childSignature;
    private int _childCount = -1;

    /// <summary>The children being laid out, gathered by the horizontal measure step.</summary>
    protected readonly List<RectTransform> RectChildren = new();

    /// <summary>Space kept free inside the group's edges, in canvas units; a change takes effect at the group's next rebuild (call <see cref="SetDirty"/> to queue one).</summary>
    public RectOffset Padding { get; set; } = new();

    /// <summary>Where the children sit when they need less space than the group has.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetDirty();
        }
    }

    /// <summary>The width the children need at their minimum sizes, padding included; known after the horizontal measure.</summary>
    public virtual float MinWidth => _min.X;

    /// <summary>The width the children need at their preferred sizes, padding included.</summary>
    public virtual float PreferredWidth => _preferred.X;

    /// <summary>The children's flexible width: summed in a row, the largest in a column; negative (none) for a grid.</summary>
    public virtual float FlexibleWidth => _flexible.X;

    /// <summary>The height the children need at their minimum sizes, padding included; known after the vertical measure.</summary>
    public virtual float MinHeight => _min.Y;

    /// <summary>The height the children need at their preferred sizes, padding included.</summary>
    public virtual float PreferredHeight => _preferred.Y;

    /// <summary>The children's flexible height: summed in a column, the largest in a row; negative (none) for a grid.</summary>
    public virtual float FlexibleHeight => _flexible.Y;

    /// <summary>0: a <see cref="LayoutElement"/> on the same object (priority 1) overrides the group's sizes.</summary>
    public virtual int LayoutPriority => 0;

    /// <summary>Gathers the children to lay out: active, and not ignoring layout. Overrides call this first, then measure.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = RectTransform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(child)) continue;
            RectChildren.Add(child);
        }
    }

    /// <summary>Measures the children's heights into the group's vertical sizes.</summary>
    public abstract void CalculateLayoutInputVertical();

    /// <summary>Sizes and places the children horizontally.</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Sizes and places the children vertically.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>Queues this group's layout.</summary>
    public void SetDirty()
    {
        if (IsAttached && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Stores the sizes the group asks for on one axis.</summary>
    /// <param name="min">Minimum size, padding included.</param>
    /// <param name="preferred">Preferred size, padding included.</param>
    /// <param name="flexible">Flexible share; negative for none.</param>
    /// <param name="axis">0 for horizontal, 1 for vertical.</param>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _min.X = min;
            _preferred.X = preferred;
            _flexible.X = flexible;
        }
        else
        {
            _min.Y = min;
            _preferred.Y = preferred;
            _flexible.Y = flexible;
        }
    }

    /// <summary>The minimum size stored for the axis (0 horizontal, 1 vertical).</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;

    /// <summary>The preferred size stored for the axis (0 horizontal, 1 vertical).</summary>
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.X : _preferred.Y;

    /// <summary>The flexible share stored for the axis (0 horizontal, 1 vertical).</summary>
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    /// <summary>0 for the start (left or top), 0.5 for the centre, 1 for the end.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        var a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Distance from the group's start edge to a block of <paramref name="requiredSpace"/>, per the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var surplus = size - padding - requiredSpace;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the start edge and gives it <paramref name="size"/> on that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scale = 1f)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
        if (scale != 1f)
        {
            // A scaled child takes scale × size of room; its pivot moves with the scaling.
            var ap = child.AnchoredPosition;
            var p = child.Pivot;
            if (axis == 0) ap.X = pos + size * p.X * scale;
            else ap.Y = -pos - size * (1f - p.Y) * scale;
            child.AnchoredPosition = ap;
        }
    }

    /// <summary>Places a child <paramref name="pos"/> from the start edge, keeping its size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos, float scale = 1f)
    {
        var size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0) min.X = max.X = 0f;
        else min.Y = max.Y = 1f;
        child.AnchorMin = min;
        child.AnchorMax = max;
        var ap = child.AnchoredPosition;
        var p = child.Pivot;
        if (axis == 0) ap.X = pos + size * p.X * scale;
        else ap.Y = -pos - size * (1f - p.Y) * scale;
        child.AnchoredPosition = ap;
    }

    private static bool IgnoresLayout(RectTransform child)
    {
        var components = child.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                return true;
        return false;
    }

    /// <summary>Queues a rebuild when the active children are not those of the last check.</summary>
    internal void CheckChildren()
    {
        var children = Transform.ChildList;
        var hash = 17;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveSelf) continue;
            count++;
            hash = hash * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(so);
        }
        if (hash == _childSignature && count == _childCount) return;
        _childSignature = hash;
        _childCount = count;
        SetDirty();
    }

    /// <summary>Registers the group for child checks and queues its layout.</summary>
    protected internal override void OnEnable()
    {
        UISystem.Current.Register(this);
        _childCount = -1;
        SetDirty();
    }

    /// <summary>Unregisters the group and queues a layout rebuild, so the children stay where it left them but the parent sees the new sizes.</summary>
    protected internal override void OnDisable()
    {
        UISystem.Current.Unregister(this);
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Queues a layout rebuild when the group's own rectangle changes size.</summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
