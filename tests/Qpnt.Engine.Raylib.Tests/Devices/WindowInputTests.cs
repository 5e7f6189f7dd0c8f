using System.Numerics;
using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Devices;

/// <summary>Real X events into the real window, read back through the engine's Input.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window)
{
    /// <summary>Events cross the X server asynchronously: frames run until they arrive (or a cap).</summary>
    private static void FramesUntil(WindowEngine engine, Func<bool> condition, string what)
    {
        for (var i = 0; i < 200; i++)
        {
            engine.Runtime.RunFrame();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail($"Not seen after 200 frames: {what}");
    }

    [Fact]
    public void The_mouse_reaches_the_engine_as_pointer_zero_in_bottom_left_screen_pixels()
    {
        using var engine = new WindowEngine(window);
        using var x = new XTest();
        var origin = Raylib_cs.Raylib.GetWindowPosition();

        x.MoveTo((int)origin.X + 100, (int)origin.Y + 30);
        var expected = new Vector3(100, WindowFixture.Height - 30, 0);
        FramesUntil(engine, () => Input.MousePosition == expected, $"mouse at {expected}");

        x.Button(pressed: true);
        FramesUntil(engine, () => Input.GetMouseButton(0), "button down");
        x.Button(pressed: false);
        FramesUntil(engine, () => !Input.GetMouseButton(0), "button up");
    }

    [Fact]
    public void Keys_and_typed_text_reach_the_engine()
    {
        using var engine = new WindowEngine(window);
        using var x = new XTest();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)origin.X + 10, (int)origin.Y + 10); // keyboard focus follows the pointer without a window manager

        x.Key(0xff0d, pressed: true); // Return
        FramesUntil(engine, () => Input.GetKey(KeyCode.Return), "Return held");
        x.Key(0xff0d, pressed: false);
        FramesUntil(engine, () => !Input.GetKey(KeyCode.Return), "Return released");

        var typed = "";
        x.Key('q', pressed: true);
        x.Key('q', pressed: false);
        FramesUntil(engine, () => (typed += Input.InputString) == "q", "'q' typed");
    }
    /// <summary>
    /// A click faster than a frame: both X events are queued before the window's next poll, as
    /// with a touchpad tap or xdotool; the UI still sees the press, the release and the click.
    /// </summary>
    [Fact]
    public void A_click_between_two_frames_gives_down_up_and_click_in_order()
    {
        using var engine = new WindowEngine(window);
        using var x = new XTest();
        var canvas = UiBuilder.RootCanvas("Canvas", 0);
        var target = UiBuilder.Box("T", canvas.RectTransform, 0, 0, 750, 5000, new Color(1, 1, 1)).SceneObject.AddComponent<PressJournal>();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)origin.X + 140, (int)origin.Y + 60);
        FramesUntil(engine, () => Input.MousePosition.X == 140, "mouse over the window");

        x.Button(pressed: true);
        x.Button(pressed: false);
        Thread.Sleep(50);
        FramesUntil(engine, () => target.Journal.Count >= 3, "down, up and click");
        engine.Runtime.RunFrame();
        Assert.Equal(["Down", "Up", "Click"], target.Journal);
        Assert.False(Input.GetMouseButton(0));
    }

    private sealed class PressJournal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Journal { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Journal.Add("Down");

        public void OnPointerUp(PointerEventData eventData) => Journal.Add("Up");

        public void OnPointerClick(PointerEventData eventData) => Journal.Add("Click");
    }
}
