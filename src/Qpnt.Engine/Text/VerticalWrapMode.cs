namespace Qpnt.Engine;

/// <summary>What text does with lines past the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height whole are left out.</summary>
    Truncate,
    /// <summary>Every line is laid out, past the rectangle if need be.</summary>
    Overflow,
}
