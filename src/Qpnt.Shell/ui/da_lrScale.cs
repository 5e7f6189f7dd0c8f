namespace daFramework;

/// <summary>Mirrors its object by the sign of its horizontal scale.</summary>
public sealed class da_lrScale : da_leftToRight
{
    /// <summary>The object's left-to-right horizontal scale, as first seen.</summary>
    public float defScaleX = 1f;

    protected override void Awake()
    {
        defScaleX = Transform.LocalScale.X;
        base.Awake();
    }

    public override void onChangeLR(bool lr)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = s with { X = lr ? defScaleX : -defScaleX };
    }
}
