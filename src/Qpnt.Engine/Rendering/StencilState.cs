namespace Qpnt.Engine;

/// <summary>The stencil part of a material: drawing compares <see cref="Reference"/> with the stored value.</summary>
public readonly record struct StencilState(
    int Reference,
    StencilOperation Operation,
    CompareFunction Compare,
    ColorWriteMask ColorWriteMask,
    int ReadMask,
    int WriteMask)
{
    /// <summary>No stencil test and full colour writes.</summary>
    public static StencilState None { get; } = new(0, StencilOperation.Keep, CompareFunction.Always, ColorWriteMask.All, 255, 255);

    /// <summary>True when drawing must use the stencil: it tests (other than always) or changes the stored value.</summary>
    public bool IsActive => Compare is not (CompareFunction.Always or CompareFunction.Disabled) || Operation != StencilOperation.Keep;
}
