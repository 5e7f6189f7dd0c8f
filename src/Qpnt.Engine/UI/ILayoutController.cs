namespace Qpnt.Engine;

/// <summary>Sets sizes and positions in the layout pass: horizontally for every rectangle first, then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
