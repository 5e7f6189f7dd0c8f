using System.Numerics;

namespace Qpnt.Engine;

/// <summary>A graphic as it was drawn: its local-to-screen map (top-left origin) and its canvas's camera and order.</summary>
internal readonly record struct HitEntry(Graphic Graphic, Matrix3x2 LocalToScreen, Camera? Camera, int SortingOrder, int Depth, bool IgnoreReversed);
