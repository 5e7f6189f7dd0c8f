namespace Qpnt.Engine;

/// <summary>The type a preference was stored with; the numbers are written to the file, so they never change.</summary>
internal enum PrefKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
