namespace Qpnt.Engine;

/// <summary>One edge of a parent rectangle, to inset a child from.</summary>
public enum RectEdge
{
    /// <summary>The left edge (x minimum).</summary>
    Left,
    /// <summary>The right edge (x maximum).</summary>
    Right,
    /// <summary>The top edge (y maximum).</summary>
    Top,
    /// <summary>The bottom edge (y minimum).</summary>
    Bottom,
}
