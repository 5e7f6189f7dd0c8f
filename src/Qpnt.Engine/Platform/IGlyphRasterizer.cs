namespace Qpnt.Engine;

/// <summary>
/// Turns one glyph of a font into coverage pixels. Layout never asks it: glyph metrics come from
/// the engine's own font reader, so a headless run lays text out exactly as a window does.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>False when the font has no glyph for the code point.</summary>
    bool TryRasterize(Font font, int codepoint, int pixelSize, out GlyphBitmap bitmap);
}
