using System.Numerics;
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>Raylib's input state, gathered by its event poll at the end of the last frame, and the button events seen during that poll.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    public Vector2 MousePosition => RL.GetMousePosition();

    public bool MouseDown => RL.IsMouseButtonDown(MouseButton.Left);

    public bool MousePressed => RL.IsMouseButtonPressed(MouseButton.Left);

    public bool HasButtonEvents => MouseButtonEvents.Installed;

    public bool NextMouseButton(out bool pressed, out Vector2 position) => MouseButtonEvents.TryTake(out pressed, out position);

    public int TouchCount => RL.GetTouchPointCount();

    public int TouchId(int index) => RL.GetTouchPointId(index);

    public Vector2 TouchPosition(int index) => RL.GetTouchPosition(index);

    public int NextKeyPressed() => RL.GetKeyPressed();

    public bool IsKeyDown(int key) => RL.IsKeyDown((KeyboardKey)key);

    public bool IsKeyRepeated(int key) => RL.IsKeyPressedRepeat((KeyboardKey)key);

    public int NextChar() => RL.GetCharPressed();

    public Vector2 Wheel => RL.GetMouseWheelMoveV();
}
