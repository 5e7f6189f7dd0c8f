namespace Qpnt.Engine;

/// <summary>Stencil comparison, as the graphics hardware knows it.</summary>
public enum CompareFunction
{
    Disabled,
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
