namespace Qpnt.Engine;

/// <summary>
/// A rasterised glyph: 8-bit coverage, rows top-down, <c>Width * Height</c> bytes; offsets place
/// its top-left corner relative to the pen position on the baseline (y down).
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
