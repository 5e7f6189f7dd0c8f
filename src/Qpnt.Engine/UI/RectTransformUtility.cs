using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left) and the spaces of rect
/// transforms. Without a camera, world space is screen space (overlay canvases); with one, its
/// orthographic view maps the two.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point of a world position.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the view ray through <paramref name="screenPoint"/> meets the plane of
    /// <paramref name="rect"/>, in world space; false when the plane is edge-on to the view.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var origin = camera is null
            ? new Vector3(screenPoint, 0f)
            : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var along = normal.Z; // the view ray runs along z
        if (MathF.Abs(along) < 1e-6f)
        {
            world = default;
            return false;
        }
        var t = Vector3.Dot(normal, rect.Position - origin) / along;
        world = origin + new Vector3(0, 0, t);
        return true;
    }

    /// <summary>The point of <paramref name="rect"/>'s local space (pivot at the origin) under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a point in <paramref name="rect"/>'s local space (the reverse of <see cref="ScreenPointToLocalPointInRectangle"/>).</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return WorldToScreenPoint(camera, rect.TransformPoint(new Vector3(localPoint, 0f)));
    }
}
