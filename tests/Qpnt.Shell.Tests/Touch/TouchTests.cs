/*
 * Checks how da_toucher, ButtonDetection and ScrollView turn pointer input into callbacks or a
 * flag. Each test starts an engine at a chosen screen size, and the pointer tests put a component
 * on a pad that fills the canvas. Pointer injects one pointer state and then runs the engine, so a
 * gesture is a list of steps, each handled before the next arrives. da_toucher answers in canvas
 * units, 750 across the screen width, while ButtonDetection answers in pixels.
 */
using daFramework;
using Qpnt.Shell.Tests.Layout;
using System.Numerics;

namespace Qpnt.Shell.Tests.Touch;

/// <summary>The touch components on a 1500 x 2668 pixel screen (k = 0.5), driven by synthetic pointers.</summary>
public sealed class TouchTests
{
    private const int Width = 1500, Height = 2668;

    // A pointer at a screen point given bottom-left, y up, then a frame.
    private static void Pointer(ShellEngine engine, float x, float y, bool pressed)
    {
        // Injected positions count y from the top, so the point is flipped: on a screen 2668 high,
        // y = 600 goes in as 2068.
        InputInjection.Pointer(1, new Vector2(x, Screen.Height - y), pressed);
        engine.Frames();
    }

    private static RectTransform Pad(ShellEngine engine)
    {
        // At k = 0.5 these 750 x 1334 units cover the whole screen, so the points used below all
        // land on the pad.
        var pad = Ui.Place("pad", Ui.Canvas().Transform, 0, 0, 750, 1334);
        pad.SceneObject.AddComponent<Image>();
        engine.Frames();
        return pad;
    }

    private static string V(Vector2 v) => $"({v.X:0.##},{v.Y:0.##})";

    /// <summary>Rows: pointer steps "x,y,down|up" in pixels, then the callbacks in order.</summary>
    [Theory]
    [InlineData("300,600,down 300,600,up", "down(150,300) pUp exit")] // a lifted touch leaves the element
    // The drag starts past the threshold with a step at the same place (0,0); 10 px right is 5 units.
    [InlineData("300,600,down 340,600,down 350,600,down 350,600,down 350,600,up",
        "down(150,300) begin(170,300) move(0,0) move(5,0) pUp up(175,300) exit")]
    public void da_toucher_reports_in_canvas_units_and_drag_steps_as_steps(string steps, string expected)
    {
        using var engine = Ui.Engine(Width, Height);
        var pad = Pad(engine);
        var calls = new List<string>();
        var t = pad.SceneObject.AddComponent<da_toucher>();
        t.event_down = p => calls.Add("down" + V(p));
        t.event_pUp = () => calls.Add("pUp");
        t.event_mBegin = p => calls.Add("begin" + V(p));
        t.event_move = d => calls.Add("move" + V(d));
        t.event_up = p => calls.Add("up" + V(p));
        t.event_exit = () => calls.Add("exit");

        // Holding still is a step too: the second 350,600,down adds no move to the expected calls.
        foreach (var step in steps.Split(' '))
        {
            var f = step.Split(',');
            Pointer(engine, float.Parse(f[0]), float.Parse(f[1]), f[2] == "down");
        }

        Assert.Equal(expected, string.Join(" ", calls));
    }

    [Fact]
    public void Absent_callbacks_are_skipped_and_the_drag_state_is_kept()
    {
        using var engine = Ui.Engine(Width, Height);
        var t = Pad(engine).SceneObject.AddComponent<da_toucher>();
        Pointer(engine, 300, 600, true);
        Pointer(engine, 340, 600, true);
        Pointer(engine, 360, 610, true);
        Pointer(engine, 360, 610, false);
        // beginPos is where the drag began (340 x 0.5 = 170), not the press at 150; lastPos
        // follows the drag to 360 x 0.5 = 180 and 610 x 0.5 = 305.
        Assert.Equal((new Vector2(170, 300), new Vector2(180, 305)), (t.beginPos, t.lastPos));
    }

    [Theory]
    [InlineData(1500, 2668, 300, 600, 7, 150, 300)]
    [InlineData(750, 1334, 300, 600, 7, 300, 600)]
    [InlineData(1080, 1920, 108, 216, -1, 75, 150)]
    public void Conversions_scale_by_750_over_the_screen_width(int w, int h, float x, float y, float z, float cx, float cy)
    {
        using var engine = Ui.Engine(w, h);
        // The width's factor applies to y as well, and z passes through: at 1080 wide, 216 x 750 /
        // 1080 = 150.
        Assert.Equal(new Vector3(cx, cy, z), da_toucher.ViewToCanvas(new Vector3(x, y, z)));
        Assert.Equal((float)h / w * 750f, da_toucher.ScreenH(), 3);
    }

    [Fact]
    public void ButtonDetection_reports_raw_pixels_and_ScrollView_raises_its_flag()
    {
        using var engine = Ui.Engine(Width, Height);
        var pad = Pad(engine);
        var calls = new List<string>();
        var b = pad.SceneObject.AddComponent<ButtonDetection>();
        b.PointerDown = p => calls.Add("down" + V(p));
        b.OnDrag = p => calls.Add("drag" + V(p));
        b.PointerUp = p => calls.Add("up" + V(p));
        Pointer(engine, 300, 600, true);
        Pointer(engine, 340, 600, true);
        Pointer(engine, 340, 600, false);
        Assert.Equal("down(300,600) drag(340,600) up(340,600)", string.Join(" ", calls));

        // Removed so that ScrollView alone handles the second gesture on this pad.
        EngineObject.Destroy(b);
        var view = pad.SceneObject.AddComponent<ScrollView>();
        engine.Frames();
        Pointer(engine, 300, 600, true);
        Assert.False(view.SliderEnd);
        Pointer(engine, 340, 600, true);
        Assert.True(view.SliderEnd);
        // Cleared by hand, so the true read after the release must come from the release and not
        // from the drag.
        view.SliderEnd = false;
        Pointer(engine, 340, 600, false);
        Assert.True(view.SliderEnd);
    }
}
