/*
 * Turns anchors, pivot, anchored position and size delta into a rectangle and a local position,
 * and keeps them in step with the parent. Layout setters go through SetLayout, which checks and
 * stores the values and calls Refresh; a changed rectangle then refreshes the child rectangles and
 * notifies the components. A local position set from elsewhere runs the other way:
 * OnTransformChanged derives the anchored position from it. The _syncing flag and the last synced
 * position and parent keep the two directions from feeding each other.
 */
using System.Numerics;

namespace Qpnt.Engine;

public sealed partial class RectTransform
{
    // The UI parts on this object, so that drawing and hit testing need no component search.
    internal Graphic? Graphic;
    internal Canvas? Canvas;
    internal Mask? Mask;

    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        // All five checks come before the first store, so a rejected value leaves the layout as it
        // was.
        Check(anchorMin, nameof(AnchorMin));
        Check(anchorMax, nameof(AnchorMax));
        Check(anchoredPosition, nameof(AnchoredPosition));
        Check(sizeDelta, nameof(SizeDelta));
        Check(pivot, nameof(Pivot));
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && anchoredPosition == _anchoredPosition && sizeDelta == _sizeDelta && pivot == _pivot)
            return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _pivot = pivot;
        Refresh();
    }

    private void Check(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentException($"{what} of '{Name}' must be finite, not {v}.", what);
    }

    /// <summary>Recomputes the rectangle and the local position from the layout values and the parent.</summary>
    internal void Refresh()
    {
        var parent = ParentRect;
        var span = _anchorMax - _anchorMin;
        // With a parent 800 wide, anchors at 0.25 and 0.75, a size delta of 20 and a pivot of 0.5,
        // the width is 800 * 0.5 + 20 = 420, the rectangle starts at x = -210, and the anchor
        // point lies 400 from the parent's left edge.
        var size = parent.Size * span + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorPoint = parent.Position + parent.Size * (_anchorMin + span * _pivot);
        var local = anchorPoint + _anchoredPosition;
        var old = _rect;
        _rect = rect;
        var current = LocalPosition;
        if (current.X != local.X || current.Y != local.Y)
        {
            // Makes OnTransformChanged ignore this write, which already comes from the anchored
            // position; the finally block clears the flag even if the write throws.
            _syncing = true;
            try
            {
                LocalPosition = new Vector3(local, current.Z);
            }
            finally
            {
                _syncing = false;
            }
        }
        _syncedLocal = local;
        _syncedParent = Parent;
        if (old != rect) OnRectChanged(old.Size != rect.Size);
    }

    private void OnRectChanged(bool sizeChanged)
    {
        // Children go first, so this object's components are notified once the rectangles below
        // are current.
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.Refresh();
        if (!IsAttached) return;
        if (sizeChanged && Graphic is { } g && g.IsAlive) g.SetVerticesDirty();
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour b && b.IsAlive) b.InvokeRectChanged();
    }

    /// <summary>Someone set the local position (or rotation or scale): the anchored position follows a moved pivot.</summary>
    protected override void OnTransformChanged()
    {
        if (_syncing) return;
        var p = LocalPosition;
        // A rotation or scale change leaves position and parent as last synced, so the anchored
        // position stays.
        if (p.X == _syncedLocal.X && p.Y == _syncedLocal.Y && Parent == _syncedParent) return;
        var parent = ParentRect;
        var anchorPoint = parent.Position + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        // Refresh solved for the anchored position; the size is untouched.
        _anchoredPosition = new Vector2(p.X, p.Y) - anchorPoint;
        _syncedLocal = new Vector2(p.X, p.Y);
        _syncedParent = Parent;
    }

    private Transform? _syncedParent;

    /// <summary>Recomputes the rectangle against the new parent, tells the UI components below of the change, and marks the layout for rebuild.</summary>
    protected override void OnParentChanged()
    {
        Refresh();
        if (!IsAttached) return;
        NotifyHierarchyChanged(this);
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    /// <summary>
    /// Depth first, each object before its children, passing through plain transforms too.
    /// </summary>
    private static void NotifyHierarchyChanged(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour b && b.IsAlive) b.InvokeHierarchyChanged();
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) NotifyHierarchyChanged(children[i]);
    }
}
