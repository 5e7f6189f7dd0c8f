namespace Qpnt.Engine;

/// <summary>One axis of a rectangle, for sizes and layout.</summary>
public enum RectAxis
{
    /// <summary>Along x: widths.</summary>
    Horizontal,
    /// <summary>Along y: heights.</summary>
    Vertical,
}
