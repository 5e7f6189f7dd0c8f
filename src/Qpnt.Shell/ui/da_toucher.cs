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

    public Vector2 beginPos;

    public Vector2 lastPos;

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

    public void OnPointerDown(PointerEventData eventData) => event_down?.Invoke(Canvas(eventData.Position));

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginPos = lastPos = Canvas(eventData.Position);
        event_mBegin?.Invoke(beginPos);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var q = Canvas(eventData.Position);
        deltaPos = q - lastPos;
        lastPos = q;
        event_move?.Invoke(deltaPos);
    }

    public void OnEndDrag(PointerEventData eventData) => event_up?.Invoke(Canvas(eventData.Position));

    public void OnPointerUp(PointerEventData eventData) => event_pUp?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => event_exit?.Invoke();
}
