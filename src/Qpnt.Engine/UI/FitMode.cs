namespace Qpnt.Engine;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis of its rectangle.</summary>
public enum FitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained,
    /// <summary>Sized to the minimum size of the layout elements on the object.</summary>
    MinSize,
    /// <summary>Sized to the preferred size of the layout elements on the object.</summary>
    PreferredSize,
}
