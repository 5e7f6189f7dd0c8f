namespace Qpnt.Engine;

/// <summary>Padding inside a rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>No padding: all four sides 0.</summary>
    public RectOffset()
    {
    }

    /// <summary>Padding of the given sides, in canvas units.</summary>
    /// <param name="left">Inset from the left edge.</param>
    /// <param name="right">Inset from the right edge.</param>
    /// <param name="top">Inset from the top edge.</param>
    /// <param name="bottom">Inset from the bottom edge.</param>
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>Inset from the left edge.</summary>
    public int Left { get; set; }

    /// <summary>Inset from the right edge.</summary>
    public int Right { get; set; }

    /// <summary>Inset from the top edge.</summary>
    public int Top { get; set; }

    /// <summary>Inset from the bottom edge.</summary>
    public int Bottom { get; set; }

    /// <summary><see cref="Left"/> plus <see cref="Right"/>: the width the padding takes.</summary>
    public int Horizontal => Left + Right;

    /// <summary><see cref="Top"/> plus <see cref="Bottom"/>: the height the padding takes.</summary>
    public int Vertical => Top + Bottom;

    /// <summary>The four sides, for logs.</summary>
    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
