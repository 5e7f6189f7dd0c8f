namespace daFramework;

/// <summary>Mirrors its object by the sign of its horizontal scale.</summary>
public sealed class da_lrScale : da_leftToRight
{
    /// <summary>The object's left-to-right horizontal scale, as first seen.</summary>
    public float defScaleX = 1f;

    /// <summary>Records the left-to-right horizontal scale and registers.</summary>
    protected override void Awake()
    {
        defScaleX = Transform.LocalScale.X;
        base.Awake();
    }

    /// <summary>Sets the horizontal scale to <see cref="defScaleX"/> for left to right, to its negative for right to left.</summary>
    public override void onChangeLR(bool lr)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = s with { X = lr ? defScaleX : -defScaleX };
    }
}
