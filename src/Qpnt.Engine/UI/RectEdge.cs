namespace Qpnt.Engine;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
