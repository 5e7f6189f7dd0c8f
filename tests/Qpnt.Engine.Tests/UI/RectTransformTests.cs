/*
 * Tests the geometry of rectangles: anchors, pivots and offsets first, then conversion between
 * screen points and local points. The anchor tests read results straight after setting properties,
 * without running a frame, so those values must be current at once. The canvas and camera tests do
 * run a frame first, because scale and canvas size are settled there. Expected numbers are in the
 * parent's or rectangle's own space with y running up, and conversions are checked in both
 * directions.
 */
using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Child of a 400 × 200 parent centred on its pivot (parent rect −200…200, −100…100):
    /// anchors, pivot, anchored position and size delta in; rect, local position and offsets out.
    /// </summary>
    [Theory]
    //          aMin       aMax       pivot      anchoredPos  sizeDelta     rect x, y, w, h           local      offsetMin   offsetMax
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 10f, 20f, 100f, 50f, -50f, -25f, 100f, 50f, 10f, 20f, -40f, -5f, 60f, 45f)]
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 50f, 30f, 0f, -30f, 50f, 30f, -195f, 95f, 5f, -35f, 55f, -5f)]
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 10f, -20f, 40f, -190f, 0f, 380f, 40f, 0f, -90f, 10f, 10f, -10f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 30f, 30f, -30f, 0f, 30f, 30f, 190f, -90f, -40f, 10f, -10f, 40f)]
    public void Anchor_and_offset_math(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float apX, float apY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly, float oMinX, float oMinY, float oMaxX, float oMaxY)
    {
        using var ui = new UiHarness();
        var parent = ui.Make("Parent");
        parent.SizeDelta = new Vector2(400, 200);
        var child = ui.Make("Child", parent);
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(apX, apY);
        child.SizeDelta = new Vector2(sdX, sdY);
        // Fourth row as an example: the anchors span the parent's width, so the width is 400 - 20
        // = 380 and the height 0 + 40. The rect starts at minus pivot × size, (-190, 0). The pivot
        // sits 10 above the parent's lower edge, at y = -100 + 10 = -90. The offsets are
        // anchoredPos - pivot × sizeDelta = (10, 10) and anchoredPos + (1 - pivot) × sizeDelta =
        // (-10, 50).
        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
        Assert.Equal(new Vector2(oMinX, oMinY), child.OffsetMin);
        Assert.Equal(new Vector2(oMaxX, oMaxY), child.OffsetMax);

        // Setting the offsets back reproduces the same placement.
        var copy = ui.Make("Copy", parent);
        copy.AnchorMin = child.AnchorMin;
        copy.AnchorMax = child.AnchorMax;
        copy.Pivot = child.Pivot;
        // The two offsets together carry size and position: their difference is the size delta, in
        // the first row 60 - (-40) = 100. They are measured from the anchors, which are therefore
        // set first.
        copy.OffsetMin = child.OffsetMin;
        copy.OffsetMax = child.OffsetMax;
        Assert.Equal(child.Rect, copy.Rect);
        Assert.Equal(child.LocalPosition, copy.LocalPosition);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_moved_pivots_update_the_anchored_position()
    {
        using var ui = new UiHarness();
        var parent = ui.Make("Parent");
        parent.SizeDelta = new Vector2(400, 200);
        var child = ui.Make("Child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // In the parent the child runs from -200 + 10 = -190 to 200 - 30 = 170, so it is 360 wide;
        // vertically -80 to 60 gives 140. Rect is relative to the centred pivot, hence -180 and
        // -70.
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);
        parent.SizeDelta = new Vector2(600, 300);
        // The margins stay and the size takes up the change: 600 - 40 = 560 and 300 - 60 = 240.
        Assert.Equal(new Rect(-280, -120, 560, 240), child.Rect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);

        var point = ui.Make("Point", parent);
        point.LocalPosition = new Vector3(40, -30, 0);
        // The point's anchors are still at the parent's centre, which is also the origin of local
        // positions, so both values agree.
        Assert.Equal(new Vector2(40, -30), point.AnchoredPosition);
        point.AnchorMin = point.AnchorMax = Vector2.One; // the anchored position stays; the object moves with its anchor
        // The anchor is now the upper right corner (300, 150), and adding (40, -30) gives (340,
        // 120).
        Assert.Equal(new Vector3(340, 120, 0), point.LocalPosition);
    }

    [Fact]
    public void Parent_edge_insets_and_sizes_with_current_anchors()
    {
        using var ui = new UiHarness();
        var parent = ui.Make("Parent");
        parent.SizeDelta = new Vector2(400, 200);
        var child = ui.Make("Child", parent);
        // One call settles one axis, so the second leaves the horizontal inset and size alone.
        child.SetInsetAndSizeFromParentEdge(RectEdge.Left, 10, 50);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 30);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetLocalCorners(corners);
        var toParent = child.LocalMatrix;
        // From the parent's left edge -200 + 10 = -190, and from its top edge 100 - 20 = 80.
        Assert.Equal(new Vector3(-190, 80, 0), Vector3.Transform(corners[1], toParent)); // top-left
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 120);
        Assert.Equal(120, child.Rect.Width);
        // The anchors span half the parent, 200 units, so a width of 120 needs a size delta of 120
        // - 200 = -80.
        Assert.Equal(-80, child.SizeDelta.X);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1500, 2668)]
    [InlineData(1080, 1920)]
    public void The_root_canvas_is_750_units_wide_at_any_screen_width(int width, int height)
    {
        using var ui = new UiHarness(width, height);
        ui.Frames();
        // Canvas units per pixel, the inverse of the scale factor: 0.5 at a width of 1500.
        var k = 750f / width;
        Assert.Equal(750f, ui.CanvasRect.Rect.Width, 3);
        Assert.Equal(height * k, ui.CanvasRect.Rect.Height, 3);
        Assert.Equal(width / 750f, ui.Canvas.ScaleFactor, 5);
        // A screen point is canvas units × the scale away from the canvas's lower-left corner.
        var screen = new Vector2(300, 600);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(ui.CanvasRect, screen, null, out var local));
        // Local points start at the canvas centre, so half its size is taken off. At 1500 × 2668
        // this gives 300 × 0.5 - 375 = -225 and 600 × 0.5 - 667 = -367.
        Assert.Equal(screen.X * k - 375f, local.X, 3);
        Assert.Equal(screen.Y * k - height * k / 2, local.Y, 3);
        var back = RectTransformUtility.LocalPointToScreenPoint(ui.CanvasRect, local, null);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
    }

    [Fact]
    public void Screen_points_convert_through_an_orthographic_camera()
    {
        using var ui = new UiHarness(750, 1334);
        var cameraObject = new SceneObject("Camera");
        // Away from the origin, so a conversion that ignored the camera's position would miss the
        // target.
        cameraObject.Transform.Position = new Vector3(10, 20, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // The orthographic size is half the view's height, which makes 100 pixels per world unit.
        camera.OrthographicSize = 6.67f; // 1334 pixels = 13.34 world units
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        var target = ui.Place("T", 100, 100, 50, 50);
        ui.Frames();
        // The canvas fills the camera's view: canvas units still map to pixels one to one here.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(target, new Vector2(125, 125), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(target, new Vector2(90, 125), camera));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(target, new Vector2(110, 140), camera, out var local));
        // The target's lower-left corner is at (100, 100) and is its local origin, so (110, 140)
        // becomes (10, 40).
        Assert.Equal(10f, local.X, 2);
        Assert.Equal(40f, local.Y, 2);
        var screen = RectTransformUtility.LocalPointToScreenPoint(target, local, camera);
        Assert.Equal(110f, screen.X, 2);
        Assert.Equal(140f, screen.Y, 2);
    }
}
