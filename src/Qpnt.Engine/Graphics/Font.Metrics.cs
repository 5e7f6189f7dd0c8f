namespace Qpnt.Engine;

public sealed partial class Font
{
    private FontFace? _face;

    /// <summary>The parsed metric tables, read on first use; throws <see cref="InvalidDataException"/> for bytes that are no font.</summary>
    internal FontFace Face => _face ??= OpenTypeReader.Read(Name, Data);

    /// <summary>
    /// Fonts asked, in order, for a character this font lacks (a Latin font has no CJK, a CJK
    /// font often no Latin). After these come <see cref="DefaultFallbacks"/>.
    /// </summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>Font design units per em square.</summary>
    public int UnitsPerEm => Face.UnitsPerEm;

    /// <summary>Ascent above the baseline for a font size (an em of <paramref name="size"/>).</summary>
    public float Ascent(float size) => Face.Ascender * size / Face.UnitsPerEm;

    /// <summary>Descent below the baseline for a font size, as a positive distance.</summary>
    public float Descent(float size) => -Face.Descender * size / Face.UnitsPerEm;

    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    public float LineHeight(float size) => (Face.Ascender - Face.Descender + Face.LineGap) * size / Face.UnitsPerEm;

    /// <summary>True when this font itself (not a fallback) maps the code point to a glyph.</summary>
    public bool HasCharacter(int codepoint) => Face.GlyphIndex(codepoint) != 0;

    /// <summary>The horizontal advance of a code point at a font size, from this font alone (0 when missing).</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var face = Face;
        var glyph = face.GlyphIndex(codepoint);
        return glyph == 0 ? 0f : face.Advance(glyph) * size / face.UnitsPerEm;
    }

    /// <summary>
    /// The font that draws <paramref name="codepoint"/>: this one, else the first fallback that
    /// has it, else this one (which shows its missing-glyph box).
    /// </summary>
    public Font Resolve(int codepoint)
    {
        if (Face.GlyphIndex(codepoint) != 0) return this;
        foreach (var f in Fallbacks)
            if (f.Face.GlyphIndex(codepoint) != 0) return f;
        foreach (var f in DefaultFallbacks)
            if (f != this && f.Face.GlyphIndex(codepoint) != 0) return f;
        return this;
    }

    /// <summary>Reads a font file. Throws with the path when it is missing or no font.</summary>
    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"No font file at '{path}'.", path);
        var font = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        _ = font.Face;
        return font;
    }
}
