using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// One pointer's state as UI handlers see it. Positions are screen pixels with the origin at the
/// bottom-left corner, y up; <see cref="Delta"/> is the move since the pointer's last event step.
/// </summary>
public class PointerEventData : BaseEventData
{
    internal bool WasPressed;

    /// <summary>0 is the mouse, 1 and up are touches.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that received the press (or the click handler found for it).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that received the previous press.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>Every object the pointer has entered: the one under it and its parents.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Engine real time of the last press, seconds.</summary>
    public double ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A drag starts only past <see cref="EventSystem.DragThreshold"/>; a handler may turn this off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"Pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta})";
}
