namespace Qpnt.Engine;

/// <summary>The corner where a grid's first cell is.</summary>
public enum GridCorner
{
    /// <summary>The first cell is at the top-left.</summary>
    UpperLeft = 0,
    /// <summary>The first cell is at the top-right.</summary>
    UpperRight = 1,
    /// <summary>The first cell is at the bottom-left.</summary>
    LowerLeft = 2,
    /// <summary>The first cell is at the bottom-right.</summary>
    LowerRight = 3,
}
