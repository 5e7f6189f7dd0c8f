using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// The UI event system: at the start of each frame's Update phase it hit-tests every pointer
/// against what the last frame drew (top-most canvas and graphic first, validity filters
/// honoured) and sends enter, exit, press, release, click and drag events, then scroll, then
/// the frame's keys and text to the selected object (<see cref="IUpdateSelectedHandler"/>).
/// </summary>
public static class EventSystem
{
    private static int _dragThreshold = 10;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static int DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The drag threshold cannot be negative.");
            _dragThreshold = value;
        }
    }

    /// <summary>The object keys and text go to (an input field being edited), or null.</summary>
    public static SceneObject? CurrentSelected
    {
        get
        {
            var ui = UISystem.Current.Events;
            if (ui.Selected is { IsAlive: false }) ui.Selected = null;
            return ui.Selected;
        }
    }

    /// <summary>Selects an object: the old one gets <see cref="IDeselectHandler"/>, the new one <see cref="ISelectHandler"/>.</summary>
    public static void SetSelected(SceneObject? selected) => UISystem.Current.Events.SetSelected(selected);

    /// <summary>True when the pointer (any pointer for −1) is over a UI graphic.</summary>
    public static bool IsPointerOverUI(int pointerId = -1) => UISystem.Current.Events.IsOver(pointerId);

    /// <summary>Every UI graphic under a screen point (pixels, origin bottom-left), top-most first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        UISystem.Current.Raycast(screenPosition, results);
    }
}
