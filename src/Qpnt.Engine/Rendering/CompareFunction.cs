namespace Qpnt.Engine;

/// <summary>Stencil comparison, as the graphics hardware knows it.</summary>
public enum CompareFunction
{
    /// <summary>No stencil test; every pixel passes.</summary>
    Disabled,
    /// <summary>No pixel passes.</summary>
    Never,
    /// <summary>Passes where the reference is less than the stored value.</summary>
    Less,
    /// <summary>Passes where the reference equals the stored value.</summary>
    Equal,
    /// <summary>Passes where the reference is less than or equal to the stored value.</summary>
    LessEqual,
    /// <summary>Passes where the reference is greater than the stored value.</summary>
    Greater,
    /// <summary>Passes where the reference differs from the stored value.</summary>
    NotEqual,
    /// <summary>Passes where the reference is greater than or equal to the stored value.</summary>
    GreaterEqual,
    /// <summary>Every pixel passes (the test runs, so the stencil operation still applies).</summary>
    Always,
}
