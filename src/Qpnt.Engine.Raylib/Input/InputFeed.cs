using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Turns the window's input state into the engine's input events once per frame, before the
/// frame runs. Window pixels are the engine's screen pixels (the canvas is fitted by sizing the
/// window, not by scaling), so positions pass unchanged. Only changes are sent: a pointer that
/// neither moved nor changed its button sends nothing.
/// <list type="bullet">
/// <item>The mouse is pointer 0. Its button comes as events (press, release, in order), so a click
/// shorter than a frame arrives as press then release; without events, as the poll's state.</item>
/// <item>Touches are pointers 1 and up (Raylib's touch id + 1). The desktop backend (GLFW) has no
/// touch: Raylib reports the held mouse as touch 0 there, which is skipped, being pointer 0 already.</item>
/// <item>Keys come from Raylib's queue of pressed keys, so a tap within one frame is not lost; held
/// keys send a press again on each system repeat and a release when they come up.</item>
/// </list>
/// </summary>
internal sealed class InputFeed(IInputSource source, IInputSink sink)
{
    private readonly List<int> _keysDown = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _touchesGone = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _mousePosition = new(float.NaN);
    private bool _mouseDown;

    public void Poll()
    {
        PollMouse();
        PollTouches();
        PollKeys();
        PollText();
        var wheel = source.Wheel;
        if (wheel != Vector2.Zero) sink.Scroll(wheel);
    }

    private void PollMouse()
    {
        var position = source.MousePosition;
        var down = source.MouseDown;
        if (source.HasButtonEvents)
        {
            // Every press and release in order, each where it happened; the state below then
            // only adds a move (or mends a button whose event went missing).
            while (source.NextMouseButton(out var pressed, out var at))
            {
                if (pressed == _mouseDown) continue;
                sink.Pointer(0, at, pressed);
                _mouseDown = pressed;
                _mousePosition = at;
            }
        }
        else if (source.MousePressed && !_mouseDown && !down)
        {
            sink.Pointer(0, position, true);
            _mouseDown = true;
        }
        if (down == _mouseDown && position == _mousePosition) return;
        sink.Pointer(0, position, down);
        _mouseDown = down;
        _mousePosition = position;
    }

    private void PollTouches()
    {
        var count = source.TouchCount;
        var emulated = count == 1 && source.TouchId(0) == 0 && _mouseDown && source.TouchPosition(0) == _mousePosition;
        foreach (var id in _touches.Keys) _touchesGone.Add(id);
        if (!emulated)
        {
            for (var i = 0; i < count; i++)
            {
                var id = source.TouchId(i);
                var position = source.TouchPosition(i);
                _touchesGone.Remove(id);
                if (_touches.TryGetValue(id, out var last) && last == position) continue;
                _touches[id] = position;
                sink.Pointer(id + 1, position, true);
            }
        }
        foreach (var id in _touchesGone)
        {
            sink.Pointer(id + 1, _touches[id], false);
            _touches.Remove(id);
        }
        _touchesGone.Clear();
    }

    private void PollKeys()
    {
        for (var key = source.NextKeyPressed(); key != 0; key = source.NextKeyPressed())
        {
            var code = KeyMap.ToEngine((KeyboardKey)key);
            if (code == KeyCode.None || _keysDown.Contains(key)) continue;
            sink.Key(code, true);
            _keysDown.Add(key);
        }
        for (var i = _keysDown.Count - 1; i >= 0; i--)
        {
            var key = _keysDown[i];
            var code = KeyMap.ToEngine((KeyboardKey)key);
            if (!source.IsKeyDown(key))
            {
                sink.Key(code, false);
                _keysDown.RemoveAt(i);
            }
            else if (source.IsKeyRepeated(key))
            {
                sink.Key(code, true);
            }
        }
    }

    private void PollText()
    {
        for (var c = source.NextChar(); c != 0; c = source.NextChar())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length == 0) return;
        sink.Text(_typed.ToString());
        _typed.Clear();
    }
}
