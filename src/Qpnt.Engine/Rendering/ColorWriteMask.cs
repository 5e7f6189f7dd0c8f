namespace Qpnt.Engine;

/// <summary>Which colour channels a draw writes; the values combine as flags.</summary>
[Flags]
public enum ColorWriteMask
{
    /// <summary>No channel is written: the draw changes only the stencil.</summary>
    None = 0,
    /// <summary>The alpha channel.</summary>
    Alpha = 1,
    /// <summary>The blue channel.</summary>
    Blue = 2,
    /// <summary>The green channel.</summary>
    Green = 4,
    /// <summary>The red channel.</summary>
    Red = 8,
    /// <summary>Every channel: red, green, blue and alpha.</summary>
    All = 15,
}
