namespace Qpnt.Engine;

/// <summary>
/// How a filled image grows. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial 90 the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 the
/// side 0 bottom, 1 left, 2 top, 3 right; radial 360 the start 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod
{
    /// <summary>Grows from left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,
    /// <summary>Grows from bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,
    /// <summary>Sweeps a quarter turn about one corner.</summary>
    Radial90,
    /// <summary>Sweeps a half turn about the middle of one side.</summary>
    Radial180,
    /// <summary>Sweeps a full turn about the centre.</summary>
    Radial360,
}
