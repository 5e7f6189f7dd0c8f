namespace Qpnt.Engine;

/// <summary>What a passing stencil test does to the stored value.</summary>
public enum StencilOperation
{
    /// <summary>Leaves the stored value as it is.</summary>
    Keep,
    /// <summary>Sets the stored value to 0.</summary>
    Zero,
    /// <summary>Sets the stored value to the reference.</summary>
    Replace,
    /// <summary>Adds 1, stopping at the largest value.</summary>
    IncrementSaturate,
    /// <summary>Subtracts 1, stopping at 0.</summary>
    DecrementSaturate,
    /// <summary>Inverts every bit of the stored value.</summary>
    Invert,
    /// <summary>Adds 1; the largest value wraps to 0.</summary>
    IncrementWrap,
    /// <summary>Subtracts 1; 0 wraps to the largest value.</summary>
    DecrementWrap,
}
