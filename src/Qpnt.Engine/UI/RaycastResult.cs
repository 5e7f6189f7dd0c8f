using System.Numerics;

namespace Qpnt.Engine;

/// <summary>One graphic under a screen point, as the UI hit test found it; results come top-most first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector2 ScreenPosition, Camera? EventCamera, int SortingOrder, int Depth)
{
    /// <summary>The object that holds the hit graphic.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;

    /// <summary>False for the default result (no hit) or a graphic destroyed since.</summary>
    public bool IsValid => Graphic is not null && Graphic.IsAlive;
}
