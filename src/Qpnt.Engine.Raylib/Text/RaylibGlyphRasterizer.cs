using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Rasterises single glyphs with Raylib's font loader (stb_truetype underneath), one code point
/// at a time, so that atlases grow with the text actually shown (CJK fonts hold tens of
/// thousands of glyphs). <c>pixelSize</c> is the em in pixels, as the engine's layout measures.
/// The engine's glyph atlas keeps what it asked for, so nothing is cached here but each font's
/// vertical metrics.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly ConditionalWeakTable<Font, StrongBox<FontVerticalMetrics>> _metrics = new();

    public bool TryRasterize(Font font, int codepoint, int pixelSize, out GlyphBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (pixelSize is < 1 or > 1024)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "Glyphs are rasterised at 1 to 1024 pixels per em.");
        bitmap = default;
        // The engine's character map decides, as it does for layout: Raylib answers a glyph the
        // font lacks and an invisible one it has alike, with no pixels.
        if (codepoint is < 0 or > 0x10FFFF || !font.HasCharacter(codepoint)) return false;

        var metrics = Metrics(font);
        // Raylib scales so that ascender-to-descender spans its size: ask for the size whose em is pixelSize.
        var raylibSize = Math.Max(1, (int)MathF.Round(pixelSize * (float)metrics.Height / metrics.UnitsPerEm));
        var scale = raylibSize / (float)metrics.Height;
        var ascent = (int)(metrics.Ascender * scale);

        GlyphInfo* glyphs;
        var cp = codepoint;
        fixed (byte* data = font.Data)
            glyphs = RL.LoadFontData(data, font.Data.Length, raylibSize, &cp, 1, FontType.Default);
        if (glyphs is null) return false;
        try
        {
            ref var glyph = ref glyphs[0];
            var image = glyph.Image;
            if (image.Data is null) return ClearBitmap(out bitmap);
            var count = image.Width * image.Height;
            var coverage = new ReadOnlySpan<byte>(image.Data, count);
            // Raylib hands the space a blank box of the line's height; blank is blank.
            if (!coverage.ContainsAnyExcept((byte)0)) return ClearBitmap(out bitmap);
            bitmap = new GlyphBitmap(image.Width, image.Height, glyph.OffsetX, glyph.OffsetY - ascent, coverage.ToArray());
            return true;
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }

    private FontVerticalMetrics Metrics(Font font) =>
        _metrics.GetValue(font, static f => new StrongBox<FontVerticalMetrics>(FontVerticalMetrics.Read(f.Data, f.Name))).Value;

    private static bool ClearBitmap(out GlyphBitmap bitmap)
    {
        bitmap = new GlyphBitmap(0, 0, 0, 0, []);
        return true;
    }
}
