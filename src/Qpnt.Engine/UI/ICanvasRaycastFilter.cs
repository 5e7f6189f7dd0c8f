using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// A component that can turn down a hit on its object's graphic or on any graphic below it
/// (up to the nearest canvas that sorts on its own). Points are screen pixels, origin bottom-left.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether a hit at this point counts; false lets the point pass through to what lies below.</summary>
    /// <param name="screenPoint">The point in screen pixels, origin bottom-left.</param>
    /// <param name="eventCamera">The camera of the canvas that was hit; null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
