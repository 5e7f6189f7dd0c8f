using System.Numerics;

namespace Qpnt.Engine.Raylib;

/// <summary>What the window gathered since the last frame, as Raylib reports it (window pixels, y down).</summary>
internal interface IInputSource
{
    Vector2 MousePosition { get; }

    bool MouseDown { get; }

    /// <summary>The button went down since the last frame (true even if it is up again by now).</summary>
    bool MousePressed { get; }

    /// <summary>True when the source reports each button press and release as an event (<see cref="NextMouseButton"/>).</summary>
    bool HasButtonEvents { get; }

    /// <summary>The next left-button press (true) or release since the last frame with its place; false when none is left.</summary>
    bool NextMouseButton(out bool pressed, out Vector2 position);

    int TouchCount { get; }

    int TouchId(int index);

    Vector2 TouchPosition(int index);

    /// <summary>The next key from the queue of keys that went down, 0 when the queue is empty.</summary>
    int NextKeyPressed();

    bool IsKeyDown(int key);

    /// <summary>The system's auto-repeat fired for a held key.</summary>
    bool IsKeyRepeated(int key);

    /// <summary>The next typed character (a code point) from the queue, 0 when empty.</summary>
    int NextChar();

    Vector2 Wheel { get; }
}
