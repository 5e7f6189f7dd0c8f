namespace Qpnt.Engine;

/// <summary>One UTF-16 character of a text as the layout sees it.</summary>
internal struct TextItem
{
    public TextItemKind Kind;
    public int Codepoint;
    public Font? Font;
    public int Glyph;
    /// <summary>Em size in output pixels.</summary>
    public float Size;
    public FontStyle Style;
    public Color32 Color;
    public float Advance;
}

internal enum TextItemKind : byte
{
    Glyph,
    Space,
    LineBreak,
    /// <summary>Part of a rich-text tag, or the second half of a surrogate pair: no advance, nothing drawn.</summary>
    Hidden,
}
