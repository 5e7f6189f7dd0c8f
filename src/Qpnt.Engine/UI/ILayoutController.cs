namespace Qpnt.Engine;

/// <summary>Sets sizes and positions in the layout pass: horizontally for every rectangle first, then vertically.</summary>
public interface ILayoutController
{
    /// <summary>Sets widths and x positions; called parents first, once the widths are computed.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets heights and y positions; called parents first, after the horizontal layout and once the heights are computed.</summary>
    void SetLayoutVertical();
}
