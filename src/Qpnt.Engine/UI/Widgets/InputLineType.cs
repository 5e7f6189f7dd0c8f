namespace Qpnt.Engine;

public enum InputLineType
{
    /// <summary>One line; Return submits.</summary>
    SingleLine,
    /// <summary>Wraps over lines; Return submits.</summary>
    MultiLineSubmit,
    /// <summary>Wraps over lines; Return starts a new line.</summary>
    MultiLineNewline,
}
