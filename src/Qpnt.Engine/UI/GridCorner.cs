namespace Qpnt.Engine;

/// <summary>The corner where a grid's first cell is.</summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}
