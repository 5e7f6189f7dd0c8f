namespace Qpnt.Engine;

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>Gathers the children and sums their widths, with spacing and padding.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    /// <summary>Takes the largest of the children's heights, with padding.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    /// <summary>Sizes and places the children left to right.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    /// <summary>Sizes and places the children vertically within the group's height.</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}
