using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Everything a text layout depends on. Sizes and extents are in pixels: a text component
/// passes its font size and rectangle times its canvas's scale, and divides the results by it.
/// </summary>
public record struct TextGenerationSettings
{
    /// <summary>Settings with the defaults: size 14, line spacing 1, rich text on, upper-left, wrapping, truncated, centred pivot, scale 1, white.</summary>
    public TextGenerationSettings()
    {
    }

    /// <summary>The font to lay out with; null uses the system's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>The em size in pixels before <see cref="ScaleFactor"/>.</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>Bold and italic, drawn from the regular face; <see cref="Qpnt.Engine.FontStyle.Normal"/> by default.</summary>
    public FontStyle FontStyle { get; set; }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether color, size, b and i tags are read as formatting.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Where the block of lines sits in the box; <see cref="Qpnt.Engine.TextAnchor.UpperLeft"/> by default.</summary>
    public TextAnchor TextAnchor { get; set; }

    /// <summary>Whether lines wrap to the box's width; <see cref="HorizontalWrapMode.Wrap"/> by default.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Whether lines past the box's height are left out; <see cref="VerticalWrapMode.Truncate"/> by default.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>The box to lay out in (pixels); 0 on an axis means unbounded.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The box's pivot: vertices are relative to this point of the box.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per unit of <see cref="FontSize"/> and <see cref="GenerationExtents"/>; output is in these pixels.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The vertex colour of text that no colour tag covers.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// True: every UTF-16 character of the text, spaces, line breaks and tag characters
    /// included, gets four vertices (invisible ones a zero-size quad), so glyph n is character n.
    /// False: only visible glyphs get vertices.
    /// </summary>
    public bool InvisibleCharactersGetVertices { get; set; }
}
