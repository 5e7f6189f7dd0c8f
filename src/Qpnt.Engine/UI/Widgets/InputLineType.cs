namespace Qpnt.Engine;

/// <summary>Whether an input field holds one line or many, and what Return does.</summary>
public enum InputLineType
{
    /// <summary>One line; Return submits.</summary>
    SingleLine,
    /// <summary>Wraps over lines; Return submits.</summary>
    MultiLineSubmit,
    /// <summary>Wraps over lines; Return starts a new line.</summary>
    MultiLineNewline,
}
