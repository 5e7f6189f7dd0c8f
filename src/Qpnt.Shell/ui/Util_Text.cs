using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>Measures texts as a text component would lay them out, and shortens them to a width with "...".</summary>
public static class Util_Text
{
    private const string Ellipsis = "...";

    // One generator for every measurement: measuring is main-thread work and allocates nothing per call.
    private static readonly TextGenerator Generator = new();

    /// <summary>
    /// The width <paramref name="str"/> takes in <paramref name="text"/>'s font, style, size,
    /// line spacing and overflow modes, at scale 1, without rich text: the widest line, in units.
    /// </summary>
    public static float GetTextWidth(Text text, string str)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(str);
        var settings = text.GetGenerationSettings(Vector2.Zero);
        settings.ScaleFactor = 1f;
        settings.RichText = false;
        settings.TextAnchor = TextAnchor.UpperLeft;
        settings.Pivot = new Vector2(0f, 1f);
        settings.GenerationExtents = Vector2.Zero;
        return Generator.GetPreferredWidth(str, settings);
    }

    /// <summary>
    /// <paramref name="str"/> when it fits in <paramref name="width"/>; else shortened from the end
    /// until it fits with "..." appended (one character at least stays).
    /// </summary>
    public static string LimitWidth(Text text, string str, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(str);
        if (GetTextWidth(text, str) <= width) return str;
        var dots = GetTextWidth(text, Ellipsis);
        var length = str.Length;
        while (length > 1 && GetTextWidth(text, str[..length]) + dots > width)
        {
            length--;
            // Never cut between the two halves of a character outside the basic plane.
            if (length > 1 && char.IsLowSurrogate(str[length]) && char.IsHighSurrogate(str[length - 1])) length--;
        }
        return str[..length] + Ellipsis;
    }

    /// <summary>Shortens the component's own text to <paramref name="width"/>.</summary>
    public static void LimitWidth(Text text, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Value = LimitWidth(text, text.Value, width);
    }

    /// <summary>Shortens the component's own text to the width of its rectangle.</summary>
    public static void LimitWidth(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        LimitWidth(text, text.RectTransform.Rect.Width);
    }
}
