using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// A component that can turn down a hit on its object's graphic or on any graphic below it
/// (up to the nearest canvas that sorts on its own). Points are screen pixels, origin bottom-left.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
