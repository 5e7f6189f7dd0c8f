/*
 * Tests input from injection to what components read, along with the clipboard and the reaction to
 * a resized window. Tests inject keys, text or pointers, advance the harness by frames, then check
 * the state visible in that frame. Injected state shows up only once a frame has run, so the
 * number and place of the Frames calls is part of what is tested.
 */
using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

public class InputTests
{
    [Fact]
    public void Keys_are_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        using var ui = new UiHarness();
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        probe.Seen = seen;
        ui.Frames();
        InputInjection.Key(KeyCode.Escape, true);
        InputInjection.Text("ab");
        ui.Frames();
        ui.Frames();
        InputInjection.Key(KeyCode.Escape, false);
        ui.Frames();
        ui.Frames();
        // Five Frames calls give five entries. On the release frame the entry is "up" alone, so
        // the key no longer counts as held there.
        Assert.Equal(new[] { "-", "down held ab", "held", "up", "-" }, seen);
    }

    [Fact]
    public void Touches_report_their_phases_and_the_mouse_is_pointer_zero()
    {
        using var ui = new UiHarness();
        ui.Frames();
        // Injection measures y from the top of the 1334-pixel screen and Input from the bottom, so
        // 1334 - 20 is read back as 20.
        InputInjection.Pointer(3, new Vector2(10, 1334 - 20), true);
        InputInjection.Pointer(0, new Vector2(5, 1334 - 6), false);
        ui.Frames();
        // Pointer 0 was injected too, yet it moves only the mouse position and adds no touch.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        Assert.Equal(new Vector3(5, 6, 0), Input.MousePosition);
        Assert.False(Input.GetMouseButton(0));
        ui.Frames();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        InputInjection.Pointer(3, new Vector2(15, 1334 - 20), true);
        ui.Frames();
        Assert.Equal(new Touch(3, new Vector2(15, 20), new Vector2(5, 0), TouchPhase.Moved), Input.GetTouch(0));
        InputInjection.Pointer(3, new Vector2(15, 1334 - 20), false);
        ui.Frames();
        // An ended touch stays readable for one frame; after the next, the count is 0 and index 0
        // is out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        ui.Frames();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void The_clipboard_keeps_text_in_memory_without_a_platform_clipboard()
    {
        using var ui = new UiHarness();
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        Assert.Throws<ArgumentNullException>(() => Clipboard.Text = null!);
    }

    [Fact]
    public void Bad_injections_are_refused_with_a_reason()
    {
        using var ui = new UiHarness();
        Assert.Throws<ArgumentOutOfRangeException>(() => InputInjection.Pointer(-1, Vector2.Zero, true));
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // here.
        Assert.Throws<ArgumentException>(() => InputInjection.Pointer(0, new Vector2(float.NaN, 0), true));
        Assert.Throws<ArgumentException>(() => InputInjection.Key(KeyCode.None, true));
    }

    [Fact]
    public void A_resized_window_rescales_the_root_canvas_and_the_text_on_it()
    {
        using var ui = new UiHarness();
        var text = ui.Add<Engine.Text>(ui.Place("T", 0, 0, 300, 100));
        text.Font = Fixtures.FixtureFiles.DejaVuSans;
        text.Value = "Hello";
        ui.Frames();
        // ToArray takes a copy, so the frames drawn after the resize cannot alter the earlier
        // vertices.
        var before = ui.Runtime.DrawList.Vertices.ToArray();
        Screen.SetSize(1500, 2668);
        ui.Frames();
        // 1500 pixels over 750 canvas units gives 2, while the canvas itself stays 750 units wide.
        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        Assert.Equal(750f, ui.CanvasRect.Rect.Width);
        var after = ui.Runtime.DrawList.Vertices.ToArray();
        Assert.Equal(before.Length, after.Length);
        // Laid out again at twice the pixels: the first glyph is about twice as wide on screen.
        var w0 = before[1].Position.X - before[0].Position.X;
        var w1 = after[1].Position.X - after[0].Position.X;
        Assert.InRange(w1 / w0, 1.8f, 2.2f);
    }

    private sealed class InputProbe : Behaviour
    {
        public List<string> Seen { get; set; } = new();

        /// <summary>
        /// Adds one entry per update. The parts have a fixed order, so a key press and text in the
        /// same frame read "down held ab"; a frame without input gives "-".
        /// </summary>
        protected internal override void Update()
        {
            var parts = new List<string>();
            if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("down");
            if (Input.GetKey(KeyCode.Escape)) parts.Add("held");
            if (Input.GetKeyUp(KeyCode.Escape)) parts.Add("up");
            if (Input.InputString.Length > 0) parts.Add(Input.InputString);
            Seen.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
    }
}
