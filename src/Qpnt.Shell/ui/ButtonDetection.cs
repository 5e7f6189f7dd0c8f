using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>Reports press, drag step and release on its UI element in raw screen pixels.</summary>
public sealed class ButtonDetection : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Called with the press position in screen pixels.</summary>
    public Action<Vector2>? PointerDown;

    /// <summary>Called with the release position in screen pixels.</summary>
    public Action<Vector2>? PointerUp;

    /// <summary>Called with the pointer's position in screen pixels on each drag step.</summary>
    public Action<Vector2>? OnDrag;

    /// <summary>Passes the press position to <see cref="PointerDown"/>.</summary>
    public void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(eventData.Position);

    /// <summary>Passes the release position to <see cref="PointerUp"/>.</summary>
    public void OnPointerUp(PointerEventData eventData) => PointerUp?.Invoke(eventData.Position);

    void IDragHandler.OnDrag(PointerEventData eventData) => OnDrag?.Invoke(eventData.Position);
}
