namespace Qpnt.Engine;

/// <summary>Sizes given by hand for the layout around the object, overriding what its graphic or group would say.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;

    /// <summary>Layout groups leave this object where it is.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            _ignoreLayout = value;
            SetDirty();
        }
    }

    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _priority = 1;

    /// <summary>Negative values are "not given", leaving the value to other elements.</summary>
    public float MinWidth
    {
        get => _minWidth;
        set
        {
            _minWidth = value;
            SetDirty();
        }
    }

    /// <summary>Smallest height in canvas units; negative (the default) is "not given".</summary>
    public float MinHeight
    {
        get => _minHeight;
        set
        {
            _minHeight = value;
            SetDirty();
        }
    }

    /// <summary>Width given when there is room; negative (the default) is "not given".</summary>
    public float PreferredWidth
    {
        get => _preferredWidth;
        set
        {
            _preferredWidth = value;
            SetDirty();
        }
    }

    /// <summary>Height given when there is room; negative (the default) is "not given".</summary>
    public float PreferredHeight
    {
        get => _preferredHeight;
        set
        {
            _preferredHeight = value;
            SetDirty();
        }
    }

    /// <summary>Share of extra width (0 takes none); negative (the default) is "not given".</summary>
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set
        {
            _flexibleWidth = value;
            SetDirty();
        }
    }

    /// <summary>Share of extra height (0 takes none); negative (the default) is "not given".</summary>
    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set
        {
            _flexibleHeight = value;
            SetDirty();
        }
    }

    /// <summary>1 by default, above graphics and layout groups (0), so the values given here win; change it to rank against other elements.</summary>
    public int LayoutPriority
    {
        get => _priority;
        set
        {
            _priority = value;
            SetDirty();
        }
    }

    /// <summary>Does nothing: the sizes are the ones set by hand.</summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>Does nothing: the sizes are the ones set by hand.</summary>
    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Queues a layout rebuild of this object's rectangle and the groups above it; each setter calls it.</summary>
    public void SetDirty()
    {
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Queues a layout rebuild, so the values set here count.</summary>
    protected internal override void OnEnable() => SetDirty();

    /// <summary>Queues a layout rebuild, so the values set here stop counting.</summary>
    protected internal override void OnDisable() => SetDirty();
}
