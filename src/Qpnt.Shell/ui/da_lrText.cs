using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Mirrors the horizontal alignment of the texts on its object and below (left ↔ right; the
/// centred ones stay). Texts are those present when the component was created.
/// </summary>
public sealed class da_lrText : da_leftToRight
{
    /// <summary>Texts never mirrored; set with the scene.</summary>
    public List<Text> ignoreLR = new();

    private readonly Dictionary<Text, TextAnchor> anchors = new();

    /// <summary>Records the alignment of each text on the object and below (except those in <see cref="ignoreLR"/>) and registers.</summary>
    protected override void Awake()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (!anchors.ContainsKey(text) && !ignoreLR.Contains(text))
                anchors.Add(text, text.Alignment);
        foreach (var dead in anchors.Keys.Where(static t => !t.IsAlive).ToArray()) anchors.Remove(dead);
        base.Awake();
    }

    /// <summary>Gives each recorded text its recorded alignment for left to right, the mirrored one (left ↔ right) for right to left.</summary>
    public override void onChangeLR(bool lr)
    {
        foreach (var (text, anchor) in anchors)
            if (text.IsAlive) text.Alignment = lr ? anchor : Mirror(anchor);
    }

    internal static TextAnchor Mirror(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}
