using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>Moves a point between two UI rectangles through the screen.</summary>
public static class VectorManage
{
    /// <summary>
    /// <paramref name="refer"/>'s local position taken as a world position, projected to the
    /// screen with the main camera and returned as a local point of <paramref name="traget"/>.
    /// </summary>
    public static Vector2 TransitionPostion(Transform refer, RectTransform traget)
    {
        ArgumentNullException.ThrowIfNull(refer);
        ArgumentNullException.ThrowIfNull(traget);
        var camera = Camera.Main;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, refer.LocalPosition);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(traget, screen, camera, out var local);
        return local;
    }
}
