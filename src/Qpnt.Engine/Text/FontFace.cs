namespace Qpnt.Engine;

/// <summary>
/// The metrics of one TrueType/OpenType font, read once from its bytes: units per em, line
/// metrics, the character map, advances, glyph boxes and kerning pairs. Layout reads only this,
/// never a rasteriser, so a headless run lays text out exactly as a window does.
/// </summary>
internal sealed class FontFace
{
    private readonly CharacterMap _cmap;
    private readonly ushort[] _advances;
    private readonly short[]? _boxes; // xMin, yMin, xMax, yMax per glyph; null for CFF outlines
    private readonly Dictionary<uint, short>? _kerning;
    private readonly int[] _asciiGlyphs = new int[128];

    internal FontFace(int unitsPerEm, int ascender, int descender, int lineGap, CharacterMap cmap,
        ushort[] advances, short[]? boxes, Dictionary<uint, short>? kerning)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _cmap = cmap;
        _advances = advances;
        _boxes = boxes;
        _kerning = kerning;
        for (var c = 0; c < 128; c++) _asciiGlyphs[c] = cmap.Lookup(c);
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount => _advances.Length;

    public bool HasKerning => _kerning is { Count: > 0 };

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) =>
        (uint)codepoint < 128u ? _asciiGlyphs[codepoint] : _cmap.Lookup(codepoint);

    public int Advance(int glyph) => (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    /// <summary>The glyph's outline box in font units, y up; false for empty glyphs.</summary>
    public bool TryGetBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        if (_boxes is null || (uint)glyph >= (uint)_advances.Length)
        {
            // CFF outlines: the advance cell from descender to ascender stands in for the box.
            xMin = 0;
            yMin = Descender;
            xMax = Advance(glyph);
            yMax = Ascender;
            return _boxes is null && xMax > 0;
        }
        var o = glyph * 4;
        xMin = _boxes[o];
        yMin = _boxes[o + 1];
        xMax = _boxes[o + 2];
        yMax = _boxes[o + 3];
        return xMax > xMin && yMax > yMin;
    }

    /// <summary>Kerning between two glyphs in font units (0 when the pair is not listed).</summary>
    public int Kerning(int left, int right) =>
        _kerning is null ? 0 : _kerning.GetValueOrDefault(((uint)left << 16) | (uint)right);
}
