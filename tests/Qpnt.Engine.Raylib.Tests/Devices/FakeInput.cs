/*
 * Stands on both sides of an InputFeed: the feed polls it as the window's input and sends it the
 * resulting pointer, key, text and scroll calls. A test sets the state, polls the feed and calls
 * Take, which returns those calls as strings and ends the frame. Mouse position, button state,
 * touches and held keys stay as set until the test changes them.
 */
using System.Numerics;
using Raylib_cs;

namespace Qpnt.Engine.Raylib.Tests.Devices;

/// <summary>A window's input state set by hand, and a journal of what reached the engine.</summary>
internal sealed class FakeInput : IInputSource, IInputSink
{
    public Vector2 MousePosition { get; set; }
    public bool MouseDown { get; set; }
    public bool MousePressed { get; set; }
    public bool HasButtonEvents { get; set; }
    public Queue<(bool Pressed, Vector2 Position)> ButtonEvents { get; } = new();
    public List<(int Id, Vector2 Position)> Touches { get; } = new();
    public Queue<KeyboardKey> PressedKeys { get; } = new();
    public HashSet<KeyboardKey> HeldKeys { get; } = new();
    public HashSet<KeyboardKey> RepeatedKeys { get; } = new();
    public Queue<int> Chars { get; } = new();
    public Vector2 Wheel { get; set; }

    public List<string> Sent { get; } = new();

    public bool NextMouseButton(out bool pressed, out Vector2 position)
    {
        // On an empty queue e is the default value, so the caller gets false and the position (0,
        // 0).
        var any = ButtonEvents.TryDequeue(out var e);
        (pressed, position) = e;
        return any;
    }

    public int TouchCount => Touches.Count;
    public int TouchId(int index) => Touches[index].Id;
    public Vector2 TouchPosition(int index) => Touches[index].Position;
    /// <summary>
    /// 0 says that the queue is empty, as raylib's own GetKeyPressed does.
    /// </summary>
    public int NextKeyPressed() => PressedKeys.TryDequeue(out var k) ? (int)k : 0;
    public bool IsKeyDown(int key) => HeldKeys.Contains((KeyboardKey)key);
    public bool IsKeyRepeated(int key) => RepeatedKeys.Contains((KeyboardKey)key);
    public int NextChar() => Chars.TryDequeue(out var c) ? c : 0;

    public void Pointer(int pointerId, Vector2 screenPosition, bool pressed) =>
        Sent.Add($"pointer {pointerId} {screenPosition.X},{screenPosition.Y} {(pressed ? "down" : "up")}");
    public void Key(KeyCode key, bool pressed) => Sent.Add($"key {key} {(pressed ? "down" : "up")}");
    public void Text(string typed) => Sent.Add($"text {typed}");
    public void Scroll(Vector2 delta) => Sent.Add($"scroll {delta.Y}");

    /// <summary>What the frame sent, cleared for the next one.</summary>
    public string[] Take()
    {
        // Copied first, because Clear empties the list itself.
        var sent = Sent.ToArray();
        Sent.Clear();
        // These last for one frame. The queues are left alone, so what the feed has not dequeued
        // would show up in the next frame.
        MousePressed = false;
        Wheel = Vector2.Zero;
        RepeatedKeys.Clear();
        return sent;
    }
}
