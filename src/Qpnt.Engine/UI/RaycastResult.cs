using System.Numerics;

namespace Qpnt.Engine;

/// <summary>One graphic under a screen point, as the UI hit test found it; results come top-most first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector2 ScreenPosition, Camera? EventCamera, int SortingOrder, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    public bool IsValid => Graphic is not null && Graphic.IsAlive;
}
