namespace Qpnt.Engine;

/// <summary>What a bundle entry holds, for its size limit (<see cref="InputLimits"/>).</summary>
internal enum EntryKind
{
    Index,
    Template,
    Code,
    Image,
    Clip,
    Other,
}
