using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// How a platform (or a test) feeds input to the engine, between frames. Everything injected
/// before a frame is seen by that frame: <see cref="Input"/> changes at the frame's start and the
/// UI event system handles pointers, keys and text at the start of the Update phase.
/// </summary>
public static class InputInjection
{
    /// <summary>
    /// The state of a pointer: the mouse is pointer 0, touches are 1 and up. Positions are screen
    /// pixels with the origin at the top-left corner, y down (as windows report them); the engine
    /// turns them into its own bottom-left screen space. Several calls before one frame are
    /// handled in order, so a press and release between two frames still make a click.
    /// </summary>
    public static void Pointer(int pointerId, Vector2 screenPosition, bool pressed)
    {
        if (pointerId < 0) throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, "Pointer ids are 0 (the mouse) and up.");
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
            throw new ArgumentException($"Pointer {pointerId}: position {screenPosition} is not a finite point.", nameof(screenPosition));
        var state = UISystem.Current.Input;
        var flipped = new Vector2(screenPosition.X, UIScreen.Height - screenPosition.Y);
        state.InjectPointer(new PointerSample(pointerId, flipped, pressed));
    }

    /// <summary>A touch that went away without a release (the platform lost it): it ends with no click.</summary>
    public static void CancelPointer(int pointerId) => UISystem.Current.Input.CancelPointer(pointerId);

    /// <summary>A key went down or up. Pressing a key that is already down counts as a key repeat.</summary>
    public static void Key(KeyCode key, bool pressed)
    {
        if (key == KeyCode.None) throw new ArgumentException("KeyCode.None is no key.", nameof(key));
        UISystem.Current.Input.InjectKey(key, pressed);
    }

    /// <summary>Characters typed since the last frame, as the system composed them (no control characters needed).</summary>
    public static void Text(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        UISystem.Current.Input.InjectText(typed);
    }

    /// <summary>Wheel movement since the last frame; positive y scrolls up (away from the user).</summary>
    public static void Scroll(Vector2 delta) => UISystem.Current.Input.InjectScroll(delta);
}
