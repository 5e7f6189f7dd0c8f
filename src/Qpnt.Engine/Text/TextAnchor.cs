namespace Qpnt.Engine;

/// <summary>Nine-way alignment of text in its rectangle (and of children in a layout group).</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft = 0,
    /// <summary>Top edge, centred.</summary>
    UpperCenter = 1,
    /// <summary>Top edge, right side.</summary>
    UpperRight = 2,
    /// <summary>Centred vertically, left side.</summary>
    MiddleLeft = 3,
    /// <summary>Centred both ways.</summary>
    MiddleCenter = 4,
    /// <summary>Centred vertically, right side.</summary>
    MiddleRight = 5,
    /// <summary>Bottom edge, left side.</summary>
    LowerLeft = 6,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter = 7,
    /// <summary>Bottom edge, right side.</summary>
    LowerRight = 8,
}
