namespace Qpnt.Engine;

public enum SelectableTransition
{
    None,
    ColorTint,
}
