namespace Qpnt.Engine;

/// <summary>
/// What a rectangle asks of the layout around it: minimum, preferred and flexible sizes. The
/// layout pass calls the Calculate methods children first, then reads the sizes.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of extra space; 0 takes none, negative means "not given".</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority that gives a value wins.</summary>
    int LayoutPriority { get; }
}
