using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Input as game code polls it. Values change once per frame, at its start; positions are screen
/// pixels with the origin at the bottom-left corner. The mouse is pointer 0; touches are the
/// pointers from 1 up.
/// </summary>
public static class Input
{
    private static InputState State => UISystem.Current.Input;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => State.Held(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.Down(key);

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => State.Up(key);

    /// <summary>True while any key or the primary mouse button is held.</summary>
    public static bool AnyKey => State.AnyKeyHeld || GetMouseButton(0);

    /// <summary>True in the frame any key or the primary mouse button went down.</summary>
    public static bool AnyKeyDown => State.AnyKeyDown || GetMouseButtonDown(0);

    /// <summary>The characters typed for this frame.</summary>
    public static string InputString => State.FrameText;

    /// <summary>Wheel movement of this frame; positive y is away from the user.</summary>
    public static Vector2 MouseScrollDelta => State.FrameScroll;

    /// <summary>The mouse position (pointer 0); z is 0.</summary>
    public static Vector3 MousePosition => State.Find(0) is { } p ? new Vector3(p.Position, 0) : Vector3.Zero;

    /// <summary>Only the primary button (0) exists; other buttons are never down.</summary>
    public static bool GetMouseButton(int button) => button == 0 && State.Find(0)?.Pressed == true;

    /// <summary>True in the frame the mouse button went down; only the primary button (0) exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.Find(0)?.DownThisFrame == true;

    /// <summary>True in the frame the mouse button was released; only the primary button (0) exists.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && State.Find(0)?.UpThisFrame == true;

    /// <summary>Touches (pointers 1 and up) that are down or ended this frame.</summary>
    public static int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var p in State.Pointers)
                if (IsTouch(p)) n++;
            return n;
        }
    }

    /// <summary>The <paramref name="index"/>-th touch, in the order the fingers came down.</summary>
    public static Touch GetTouch(int index)
    {
        var n = 0;
        foreach (var p in State.Pointers)
        {
            if (!IsTouch(p)) continue;
            if (n++ != index) continue;
            var phase = p.Canceled ? TouchPhase.Canceled
                : p.UpThisFrame ? TouchPhase.Ended
                : p.DownThisFrame ? TouchPhase.Began
                : p.FrameDelta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            return new Touch(p.Id, p.Position, p.FrameDelta, phase);
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame.");
    }

    private static bool IsTouch(PointerTrack p) => p.Id != 0 && (p.Pressed || p.UpThisFrame || p.Canceled);
}
