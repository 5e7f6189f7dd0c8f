using System.Numerics;

namespace Qpnt.Engine;

/// <summary>One injected pointer state: position in screen pixels, origin bottom-left, y up.</summary>
internal readonly record struct PointerSample(int PointerId, Vector2 Position, bool Pressed);
