using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>Reports press, drag step and release on its UI element in raw screen pixels.</summary>
public sealed class ButtonDetection : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<Vector2>? PointerDown;

    public Action<Vector2>? PointerUp;

    public Action<Vector2>? OnDrag;

    public void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => PointerUp?.Invoke(eventData.Position);

    void IDragHandler.OnDrag(PointerEventData eventData) => OnDrag?.Invoke(eventData.Position);
}
