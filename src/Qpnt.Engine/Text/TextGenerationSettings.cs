using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Everything a text layout depends on. Sizes and extents are in pixels: a text component
/// passes its font size and rectangle times its canvas's scale, and divides the results by it.
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings()
    {
    }

    public Font? Font { get; set; }

    /// <summary>The em size in pixels before <see cref="ScaleFactor"/>.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether color, size, b and i tags are read as formatting.</summary>
    public bool RichText { get; set; } = true;

    public TextAnchor TextAnchor { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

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
