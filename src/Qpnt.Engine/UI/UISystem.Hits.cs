using System.Numerics;

namespace Qpnt.Engine;

internal sealed partial class UISystem
{
    /// <summary>
    /// Every graphic under a screen point (pixels, origin bottom-left), top-most first, as the
    /// last frame drew them: inside the rectangle, a raycast target, active, and accepted by the
    /// validity filters of the graphic's object and its parents.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var topLeft = new Vector2(screenPoint.X, UIScreen.Height - screenPoint.Y);
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            var g = h.Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled || !g.RaycastTarget || g.DestroyRequested) continue;
            if (h.IgnoreReversed && System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, g.Transform.Rotation).Z < 0) continue;
            if (!Matrix3x2.Invert(h.LocalToScreen, out var toLocal)) continue;
            var local = Vector2.Transform(topLeft, toLocal);
            if (!g.RectTransform.Rect.Contains(local)) continue;
            bool accepted;
            try
            {
                accepted = g.Raycast(screenPoint, h.Camera);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "ui");
                accepted = false;
            }
            if (accepted) results.Add(new RaycastResult(g, screenPoint, h.Camera, h.SortingOrder, h.Depth));
        }
    }
}
