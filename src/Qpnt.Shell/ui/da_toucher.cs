using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Turns pointer events on its UI element into game callbacks in canvas units (the shell's
/// canvases are 750 units wide), and offers the conversion from screen pixels.
/// </summary>
public sealed class da_toucher : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
{
    private const float ReferenceWidth = 750f;

    /// <summary>Drag step (not position), in canvas units.</summary>
    public Action<Vector2>? event_move;

    /// <summary>Press position.</summary>
    public Action<Vector2>? event_down;

    /// <summary>Release.</summary>
    public Action? event_pUp;

    /// <summary>Drag start position.</summary>
    public Action<Vector2>? event_mBegin;

    /// <summary>Drag end position.</summary>
    public Action<Vector2>? event_up;

    /// <summary>The pointer left the element.</summary>
    public Action? event_exit;

    /// <summary>Where the current drag started, in canvas units.</summary>
    public Vector2 beginPos;

    /// <summary>The drag's latest position, in canvas units.</summary>
    public Vector2 lastPos;

    /// <summary>The last drag step, in canvas units.</summary>
    public Vector2 deltaPos;

    /// <summary>A screen position in canvas units: x and y times 750 ÷ screen width, z kept.</summary>
    public static Vector3 ViewToCanvas(Vector3 _pos)
    {
        var k = ReferenceWidth / Screen.Width;
        return new Vector3(_pos.X * k, _pos.Y * k, _pos.Z);
    }

    /// <summary>The screen height in canvas units.</summary>
    public static float ScreenH() => (float)Screen.Height / Screen.Width * ReferenceWidth;

    private static Vector2 Canvas(Vector2 p) => p * (ReferenceWidth / Screen.Width);

    /// <summary>Passes the press position, in canvas units, to <see cref="event_down"/>.</summary>
    public void OnPointerDown(PointerEventData eventData) => event_down?.Invoke(Canvas(eventData.Position));

    /// <summary>Records the drag's start in <see cref="beginPos"/> and <see cref="lastPos"/> and passes it to <see cref="event_mBegin"/>.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        beginPos = lastPos = Canvas(eventData.Position);
        event_mBegin?.Invoke(beginPos);
    }

    /// <summary>Records the step since the last drag event in <see cref="deltaPos"/> and passes it to <see cref="event_move"/>.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        var q = Canvas(eventData.Position);
        deltaPos = q - lastPos;
        lastPos = q;
        event_move?.Invoke(deltaPos);
    }

    /// <summary>Passes the drag's end position, in canvas units, to <see cref="event_up"/>.</summary>
    public void OnEndDrag(PointerEventData eventData) => event_up?.Invoke(Canvas(eventData.Position));

    /// <summary>Calls <see cref="event_pUp"/> on release.</summary>
    public void OnPointerUp(PointerEventData eventData) => event_pUp?.Invoke();

    /// <summary>Calls <see cref="event_exit"/> when the pointer leaves the element.</summary>
    public void OnPointerExit(PointerEventData eventData) => event_exit?.Invoke();
}
