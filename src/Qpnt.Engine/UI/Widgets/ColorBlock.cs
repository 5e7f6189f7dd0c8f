namespace Qpnt.Engine;

/// <summary>The tints a selectable fades its target graphic to in each state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    /// <summary>White when normal, near-white (0.96) when highlighted or selected, grey (0.784) when pressed, half-transparent grey when disabled; multiplier 1, fade 0.1 seconds.</summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f, 0.5f),
        1f,
        0.1f);
}
