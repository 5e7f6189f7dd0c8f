namespace Qpnt.Engine;

/// <summary>
/// What a rectangle asks of the layout around it: minimum, preferred and flexible sizes. The
/// layout pass calls the Calculate methods children first, then reads the sizes.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first, before the widths are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes; called children first, after the horizontal layout is set.</summary>
    void CalculateLayoutInputVertical();

    /// <summary>Smallest width in canvas units this element may get; negative means "not given".</summary>
    float MinWidth { get; }

    /// <summary>Width in canvas units this element gets when there is room; negative means "not given".</summary>
    float PreferredWidth { get; }

    /// <summary>Share of extra space; 0 takes none, negative means "not given".</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height in canvas units this element may get; negative means "not given".</summary>
    float MinHeight { get; }

    /// <summary>Height in canvas units this element gets when there is room; negative means "not given".</summary>
    float PreferredHeight { get; }

    /// <summary>Share of extra height; 0 takes none, negative means "not given".</summary>
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority that gives a value wins.</summary>
    int LayoutPriority { get; }
}
