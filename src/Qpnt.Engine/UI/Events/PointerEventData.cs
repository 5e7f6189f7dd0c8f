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

    /// <summary>Where the pointer is now, screen pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The move since the pointer's last event step, screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement sent with a scroll event (positive y is away from the user); zero outside <see cref="IScrollHandler.OnScroll"/>.</summary>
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

    /// <summary>The top-most graphic under the pointer now; default when there is none.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The top-most graphic under the pointer when the current press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>True from a press until a drag starts or the pointer is released; a click is sent only while it holds.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses in a row on the same object, each within 0.3 seconds of the last: 1 for a single click, 2 for a double click.</summary>
    public int ClickCount { get; set; }

    /// <summary>Engine real time of the last press, seconds.</summary>
    public double ClickTime { get; set; }

    /// <summary>True while the pointer drags <see cref="PointerDrag"/>.</summary>
    public bool Dragging { get; set; }

    /// <summary>A drag starts only past <see cref="EventSystem.DragThreshold"/>; a handler may turn this off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas hit by the press; null for an overlay canvas or no hit.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    /// <summary>The camera of the canvas under the pointer now; null for an overlay canvas or no hit.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    /// <summary>True when the pointer moved in its last event step.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    /// <summary>True when the wheel moved (only during a scroll event).</summary>
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The pointer id with its position, press position and delta, for logs.</summary>
    public override string ToString() => $"Pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta})";
}
