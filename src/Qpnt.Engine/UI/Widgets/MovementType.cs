namespace Qpnt.Engine;

/// <summary>What a <see cref="ScrollRect"/>'s content does at the edges of its viewport.</summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}
