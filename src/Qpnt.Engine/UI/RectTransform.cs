using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: two anchors (fractions of
/// the parent's rectangle), a pivot (fraction of its own), the pivot's offset from the anchors and
/// the size beyond the anchors' span. Sizes and positions are in the parent's local units
/// (canvas units under a canvas). Changing the parent's rectangle moves and resizes the children
/// at once, so <see cref="Rect"/> is always current.
/// </summary>
public sealed partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _syncedLocal;
    private bool _syncing;

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _anchoredPosition, _sizeDelta, _pivot);
    }

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _anchoredPosition, _sizeDelta, _pivot);
    }

    /// <summary>The pivot's distance from the point the anchors and the pivot pick in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta, _pivot);
    }

    /// <summary>The size by which the rectangle exceeds the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(_anchorMin, _anchorMax, _anchoredPosition, value, _pivot);
    }

    /// <summary>The point the rectangle rotates and scales about, as a fraction of its size; changing it keeps the anchored position.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, _anchoredPosition, _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - OffsetMin;
            SetLayout(_anchorMin, _anchorMax, _anchoredPosition + shift * (Vector2.One - _pivot), _sizeDelta - shift, _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - OffsetMax;
            SetLayout(_anchorMin, _anchorMax, _anchoredPosition + shift * _pivot, _sizeDelta + shift, _pivot);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var p = LocalPosition;
            if (p.Z != value.Z) LocalPosition = p with { Z = value.Z };
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect => _rect;

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rect transform.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Sets the size on one axis to <paramref name="size"/>, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect.Size;
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>
    /// Anchors to one parent edge on that edge's axis and places the rectangle <paramref name="inset"/>
    /// from it with <paramref name="size"/>.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var horizontal = edge is RectEdge.Left or RectEdge.Right;
        var anchor = edge is RectEdge.Right or RectEdge.Top ? 1f : 0f;
        Vector2 min = _anchorMin, max = _anchorMax, pos = _anchoredPosition, delta = _sizeDelta;
        if (horizontal)
        {
            min.X = max.X = anchor;
            delta.X = size;
            pos.X = anchor == 0f ? inset + size * _pivot.X : -inset - size * (1f - _pivot.X);
        }
        else
        {
            min.Y = max.Y = anchor;
            delta.Y = size;
            pos.Y = anchor == 0f ? inset + size * _pivot.Y : -inset - size * (1f - _pivot.Y);
        }
        SetLayout(min, max, pos, delta, _pivot);
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The four corners in world space (screen pixels for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The object's name and its rectangle, for logs.</summary>
    public override string ToString() => $"{Name} (RectTransform {_rect})";
}
