/*
 * Feeds hand-set window state to an InputFeed and compares, frame by frame, the exact list of
 * calls it sends on. One FakeInput is both source and sink, and Frame polls once and takes the
 * journal. The feed remembers state between polls, so the order of the Frame calls within a test
 * matters, and some tests spend a first frame on the mouse's initial position. The last two tests
 * check the key table in KeyMap without a feed.
 */
using System.Numerics;
using Raylib_cs;

namespace Qpnt.Engine.Raylib.Tests.Devices;

public sealed class InputFeedTests
{
    private readonly FakeInput _window = new();
    private readonly InputFeed _feed;

    public InputFeedTests() => _feed = new InputFeed(_window, _window);

    private string[] Frame()
    {
        _feed.Poll();
        return _window.Take();
    }

    [Fact]
    public void The_mouse_is_pointer_zero_and_only_its_changes_are_sent()
    {
        _window.MousePosition = new Vector2(10, 20);
        // The first poll reports where the mouse is, even with no button down; the second finds no
        // change and sends nothing.
        Assert.Equal(["pointer 0 10,20 up"], Frame());
        Assert.Empty(Frame());

        _window.MouseDown = _window.MousePressed = true;
        Assert.Equal(["pointer 0 10,20 down"], Frame());
        // Take has cleared MousePressed while MouseDown stays set, so the move is sent as one
        // "down" at the new place, a drag and not a second click.
        _window.MousePosition = new Vector2(15, 20);
        Assert.Equal(["pointer 0 15,20 down"], Frame());
        _window.MouseDown = false;
        Assert.Equal(["pointer 0 15,20 up"], Frame());
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_arrives_as_press_and_release()
    {
        _window.MousePosition = new Vector2(5, 5);
        Frame();
        _window.MousePressed = true; // went down and up again between two frames
        // MouseDown was false at both polls, so the click is known from MousePressed alone.
        // Without the release in the same frame the engine would see the button as held.
        Assert.Equal(["pointer 0 5,5 down", "pointer 0 5,5 up"], Frame());
    }

    [Fact]
    public void Button_events_arrive_in_order_each_where_it_happened_even_two_clicks_in_one_frame()
    {
        _window.HasButtonEvents = true;
        _window.MousePosition = new Vector2(5, 5);
        Frame();
        _window.ButtonEvents.Enqueue((true, new Vector2(5, 5)));
        _window.ButtonEvents.Enqueue((false, new Vector2(6, 5)));
        _window.ButtonEvents.Enqueue((true, new Vector2(7, 5)));
        _window.ButtonEvents.Enqueue((false, new Vector2(8, 5)));
        // The mouse moved on after the last release, so a fifth call with its current position
        // follows the four events.
        _window.MousePosition = new Vector2(9, 5);
        Assert.Equal(["pointer 0 5,5 down", "pointer 0 6,5 up", "pointer 0 7,5 down", "pointer 0 8,5 up", "pointer 0 9,5 up"], Frame());

        // A release whose event went missing is still sent from the state.
        _window.ButtonEvents.Enqueue((true, new Vector2(9, 5)));
        // The state agrees with the queued event, so the press must be sent once, not twice.
        _window.MouseDown = true;
        Assert.Equal(["pointer 0 9,5 down"], Frame());
        _window.MouseDown = false;
        Assert.Equal(["pointer 0 9,5 up"], Frame());
    }

    [Fact]
    public void Touches_are_pointers_from_one_up_and_the_desktops_mouse_as_touch_is_skipped()
    {
        _window.MousePosition = new Vector2(1, 1);
        _window.MouseDown = _window.MousePressed = true;
        _window.Touches.Add((0, new Vector2(1, 1))); // GLFW: the held mouse, reported as touch 0
        Assert.Equal(["pointer 0 1,1 down"], Frame());

        _window.MouseDown = false;
        _window.Touches.Clear();
        // Takes the mouse's release out of the journal, so that the next comparison holds touches
        // alone.
        Frame();
        _window.Touches.Add((3, new Vector2(40, 50)));
        _window.Touches.Add((4, new Vector2(60, 70)));
        // A touch's pointer id is its own id plus one, 3 to 4 and 4 to 5, which keeps 0 free for
        // the mouse.
        Assert.Equal(["pointer 4 40,50 down", "pointer 5 60,70 down"], Frame());
        _window.Touches[0] = (3, new Vector2(41, 50));
        Assert.Equal(["pointer 4 41,50 down"], Frame());
        _window.Touches.RemoveAt(1);
        // A lifted touch is simply gone from the window's list, so the feed has to notice its
        // absence and send the release at the last position it knew, 60,70.
        Assert.Equal(["pointer 5 60,70 up"], Frame());
    }

    [Fact]
    public void Keys_go_down_repeat_and_come_up_and_a_tap_within_a_frame_is_kept()
    {
        Frame(); // the mouse's first position
        _window.PressedKeys.Enqueue(KeyboardKey.Enter);
        // Enter is held as well as pressed, so it stays down after this frame; Escape is queued
        // without being held, so its release follows at once.
        _window.HeldKeys.Add(KeyboardKey.Enter);
        _window.PressedKeys.Enqueue(KeyboardKey.Escape); // tapped: down and up since the last frame
        _window.PressedKeys.Enqueue(KeyboardKey.VolumeUp); // no engine name: ignored
        Assert.Equal(["key Return down", "key Escape down", "key Escape up"], Frame());

        _window.RepeatedKeys.Add(KeyboardKey.Enter);
        // A repeat arrives as another "down" with no "up" between. Take then clears RepeatedKeys,
        // so the next frame is empty although Enter is still held.
        Assert.Equal(["key Return down"], Frame());
        Assert.Empty(Frame());
        _window.HeldKeys.Clear();
        Assert.Equal(["key Return up"], Frame());
    }

    [Fact]
    public void Typed_characters_of_a_frame_arrive_as_one_text_and_the_wheel_as_a_scroll()
    {
        // Code points, not chars: 0x1F600 is above 0xFFFF and needs two chars in a string, so a
        // plain cast to char would garble it.
        foreach (var cp in new[] { 'a', 0x4E2D, 0x1F600 }) _window.Chars.Enqueue(cp);
        _window.Wheel = new Vector2(0, -2);
        // No frame was spent beforehand, so the mouse's first position, 0,0, leads the list.
        Assert.Equal(["pointer 0 0,0 up", "text a中😀", "scroll -2"], Frame());
    }

    /// <summary>
    /// The last row is a key without an engine counterpart: it maps to None, and the feed ignores
    /// such a key.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp0, KeyCode.Keypad0)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.LeftSuper, KeyCode.LeftCommand)]
    [InlineData(KeyboardKey.VolumeUp, KeyCode.None)]
    public void Raylib_keys_map_to_engine_keys(KeyboardKey raylib, KeyCode engine)
    {
        Assert.Equal(engine, KeyMap.ToEngine(raylib));
    }

    [Fact]
    public void No_two_raylib_keys_but_the_two_menu_keys_share_an_engine_key()
    {
        // Groups the mapped raylib keys by engine key and keeps the engine keys reached more than
        // once. A new table entry that reuses a taken engine key would appear here beside Menu and
        // fail the test.
        var shared = KeyMap.MappedKeys().GroupBy(KeyMap.ToEngine).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Equal([KeyCode.Menu], shared);
    }
}
