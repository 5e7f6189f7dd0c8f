namespace Qpnt.Engine;

/// <summary>An element that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True to leave this rectangle out of its parent's layout group: it is neither sized nor placed, and counts for no size.</summary>
    bool IgnoreLayout { get; }
}
