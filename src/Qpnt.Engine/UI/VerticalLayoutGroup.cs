namespace Qpnt.Engine;

/// <summary>Children one under the other, top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>Gathers the children and takes the largest of their widths, with padding.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    /// <summary>Sums the children's heights, with spacing and padding.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    /// <summary>Sizes and places the children horizontally within the group's width.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    /// <summary>Sizes and places the children top to bottom.</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
