namespace Qpnt.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
