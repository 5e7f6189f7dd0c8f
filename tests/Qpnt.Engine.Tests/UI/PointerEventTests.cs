/*
 * Tests which object receives pointer events and in what order they arrive. Tests place images in
 * the harness, attach recorders or buttons, run a frame, then press, move and release at chosen
 * points and compare the journal or click count. They cover stacking order, raycast filters,
 * raycasters, drag start and hand-over to a parent, and hover. Because whole journals are
 * compared, an unexpected extra event fails a test just as a missing one does. The drag threshold
 * is static state, so a test that changes it must restore it.
 */
using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

public class PointerEventTests
{
    private sealed class RejectAll : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Refuses at any point, so graphics on this object or below it cannot be hit while it is
        /// enabled.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    /// <summary>Two buttons over the same point; the one drawn later (on top) must get the click.</summary>
    [Theory]
    [InlineData("siblings", "B")]
    [InlineData("first-sorted-higher", "A")]
    [InlineData("nested-child-on-top", "B")]
    public void A_click_on_overlapping_buttons_reaches_the_top_one(string layout, string expected)
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        RectTransform a, b;
        switch (layout)
        {
            case "siblings":
                a = ui.Place("A", 100, 100, 200, 200);
                b = ui.Place("B", 150, 150, 200, 200);
                break;
            case "first-sorted-higher":
                a = ui.Place("A", 100, 100, 200, 200);
                // A canvas of its own with sorting order 5 lifts A above B, although B comes later
                // among the siblings.
                var sub = ui.Add<Canvas>(a);
                sub.OverrideSorting = true;
                sub.SortingOrder = 5;
                b = ui.Place("B", 150, 150, 200, 200);
                break;
            default:
                a = ui.Place("A", 100, 100, 200, 200);
                b = ui.Place("B", 50, 50, 200, 200, parent: a);
                break;
        }
        foreach (var rt in new[] { a, b })
        {
            ui.Add<Image>(rt);
            // The listener captures this local, so a click records the name of the button it
            // belongs to.
            var name = rt.Name;
            ui.Add<Button>(rt).OnClick.AddListener(() => clicks.Add(name));
        }
        ui.Frames();
        // The point (200, 200) lies inside both rectangles in all three layouts, so only the
        // stacking decides the result.
        ui.Tap(200, 200);
        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void A_graphic_whose_filter_rejects_the_point_lets_the_touch_through()
    {
        using var ui = new UiHarness();
        var journal = new List<string>();
        var back = ui.Place("Back", 0, 0, 400, 400);
        ui.Add<Image>(back);
        ui.Add<EventRecorder>(back).Journal = journal;
        // The filter sits on the front image's parent: filters of the parents count too.
        var holder = ui.Place("Holder", 0, 0, 400, 400);
        ui.Add<RejectAll>(holder);
        var front = ui.Place("Front", 0, 0, 400, 400, holder);
        ui.Add<Image>(front);
        ui.Add<EventRecorder>(front).Journal = journal;
        ui.Frames();
        ui.Tap(50, 50);
        // Both recorders share the journal, so this also shows that Front received nothing.
        Assert.Equal(new[] { "Back:Down", "Back:Up", "Back:Click" }, journal);

        // Switching off the filter alone makes Front hittable again. Back then stays silent, as
        // the events go to the topmost hit only.
        holder.SceneObject.GetComponent<RejectAll>()!.Enabled = false;
        journal.Clear();
        ui.Tap(50, 50);
        Assert.Equal(new[] { "Front:Down", "Front:Up", "Front:Click" }, journal);
    }

    [Fact]
    public void Press_and_release_without_movement_give_no_drag_events()
    {
        using var ui = new UiHarness();
        var target = ui.Place("T", 0, 0, 300, 300);
        ui.Add<Image>(target);
        var rec = ui.Add<EventRecorder>(target);
        ui.Frames();
        ui.Pointer(100, 100, true);
        ui.Frames(3); // held still for a few frames
        ui.Pointer(100, 100, false);
        // Staying pressed over several frames adds nothing: no repeated Down and no drag.
        Assert.Equal(new[] { "T:Down", "T:Up", "T:Click" }, rec.Journal);
    }

    [Fact]
    public void A_drag_reports_start_steps_and_end_in_screen_pixels()
    {
        using var ui = new UiHarness();
        var target = ui.Place("T", 0, 0, 750, 1334);
        ui.Add<Image>(target);
        var rec = ui.Add<EventRecorder>(target);
        ui.Frames();
        const float h = 1334;
        // Injected as a window reports it (origin top-left); events arrive with the origin bottom-left.
        foreach (var (x, y, down) in new[] { (100f, 500f, true), (105f, 500f, true), (130f, 500f, true), (160f, 480f, true), (160f, 480f, false) })
        {
            // One frame per step makes each delta relative to the previous step. At x = 130 the
            // delta is 25, from 105, although the press at 100 is 30 pixels away. BeginDrag and
            // the first Drag come in that same frame with equal data. In the next step y goes from
            // 500 to 480 in window terms, which is +20 once y runs upwards.
            InputInjection.Pointer(1, new Vector2(x, y), down);
            ui.Frames();
        }
        // The 5-pixel move stays under the threshold. The object handles both the press and the
        // drag, so the drag does not take the press away and the release still clicks.
        Assert.Equal(new[]
        {
            ("Down", new Vector2(100, h - 500), Vector2.Zero),
            ("BeginDrag", new Vector2(130, h - 500), new Vector2(25, 0)),
            ("Drag", new Vector2(130, h - 500), new Vector2(25, 0)),
            ("Drag", new Vector2(160, h - 480), new Vector2(30, 20)),
            ("Up", new Vector2(160, h - 480), Vector2.Zero),
            ("Click", new Vector2(160, h - 480), Vector2.Zero),
            ("EndDrag", new Vector2(160, h - 480), Vector2.Zero),
        }, rec.Events);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        using var ui = new UiHarness();
        var list = ui.Place("List", 0, 0, 400, 400);
        ui.Add<Image>(list);
        var dragger = ui.Add<EventRecorder>(list);
        var item = ui.Place("Item", 0, 0, 400, 100, list);
        ui.Add<Image>(item);
        var clicks = 0;
        ui.Add<Button>(item).OnClick.AddListener(() => clicks++);
        ui.Frames();
        ui.Pointer(50, 50, true);
        // The move of 30 pixels starts a drag but ends inside the item, which is 100 high. The
        // missing click is therefore due to the drag and not to leaving the button.
        ui.Pointer(50, 80, true);
        ui.Pointer(50, 80, false);
        Assert.Equal(0, clicks);
        // The press went to the item, so the list sees the drag but no Down or Up.
        Assert.Equal(new[] { "List:BeginDrag", "List:Drag", "List:EndDrag" }, dragger.Journal);
    }

    [Fact]
    public void Leaving_a_press_fires_exit_and_a_release_elsewhere_is_no_click()
    {
        using var ui = new UiHarness();
        var target = ui.Place("T", 0, 0, 100, 100);
        ui.Add<Image>(target);
        var rec = ui.Add<EventRecorder>(target);
        rec.RecordHover = true;
        EventSystem.DragThreshold = 1000; // moving out must not start a drag here
        try
        {
            ui.Frames();
            ui.Pointer(50, 50, true);
            // This move is about 354 pixels long, far past the normal threshold but below 1000.
            ui.Pointer(300, 300, true);
            ui.Pointer(300, 300, false);
        }
        finally
        {
            // Restored in finally so that a failure above cannot leave later tests with a
            // threshold of 1000.
            EventSystem.DragThreshold = 10;
        }
        // Enter comes before Down although both stem from the first press. Up still goes to the
        // pressed object with the pointer outside it, while Click needs the release to be over it.
        Assert.Equal(new[] { "T:Enter", "T:Down", "T:Exit", "T:Up" }, rec.Journal);
    }

    [Fact]
    public void A_disabled_raycaster_takes_its_canvas_out_and_reversed_graphics_are_skipped_where_asked()
    {
        using var ui = new UiHarness();
        var journal = new List<string>();
        var target = ui.Place("T", 0, 0, 100, 100);
        ui.Add<Image>(target);
        ui.Add<EventRecorder>(target).Journal = journal;
        // Turned about y it faces away; a canvas without a raycaster still hits it.
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Unturned it would span 100 to 200; mirrored about x = 100 it covers 0 to 100, so the tap
        // at 50 lands on it.
        target.AnchoredPosition = new Vector2(100, 0); // the turn mirrors it about its left edge
        ui.Frames();
        ui.Tap(50, 50);
        Assert.Equal(new[] { "T:Down", "T:Up", "T:Click" }, journal);
        // With its default settings the raycaster skips graphics that face away, so the same tap
        // now finds nothing.
        var raycaster = ui.Add<GraphicRaycaster>(ui.CanvasRect);
        ui.Frames();
        journal.Clear();
        ui.Tap(50, 50);
        Assert.Empty(journal);
        raycaster.IgnoreReversedGraphics = false;
        // Reversed graphics are allowed by now, so an empty journal can only come from the
        // disabled raycaster. Disabling it is thus not the same as having none, where the tap did
        // hit.
        raycaster.Enabled = false;
        ui.Frames();
        ui.Tap(50, 50);
        Assert.Empty(journal);
        raycaster.Enabled = true;
        ui.Frames();
        ui.Tap(50, 50);
        // Down, Up and Click, as in the first tap.
        Assert.Equal(3, journal.Count);
    }

    /// <summary>Rows: the mouse (pointer 0) and a touch; both injected before one frame.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Press_and_release_between_two_frames_give_down_up_and_click_in_order(int pointer)
    {
        using var ui = new UiHarness();
        var target = ui.Place("T", 0, 0, 100, 100);
        ui.Add<Image>(target);
        var journal = new List<string>();
        ui.Add<EventRecorder>(target).Journal = journal;
        var clicks = 0;
        ui.Add<Button>(target).OnClick.AddListener(() => clicks++);
        ui.Frames();
        // No frame runs between the two injections, so the press must be kept and replayed rather
        // than overwritten by the release. Otherwise the next frame would see an idle pointer and
        // no click.
        InputInjection.Pointer(pointer, new Vector2(10, 1334 - 10), true);
        InputInjection.Pointer(pointer, new Vector2(10, 1334 - 10), false);
        ui.Frames();
        Assert.Equal(new[] { "T:Down", "T:Up", "T:Click" }, journal);
        // The recorder and the button sit on one object, and both are told of the click.
        Assert.Equal(1, clicks);
    }
}
