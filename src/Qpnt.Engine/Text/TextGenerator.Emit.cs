using System.Numerics;

namespace Qpnt.Engine;

public sealed partial class TextGenerator
{
    /// <summary>Synthetic italics slant glyphs by this much x per unit of height above the baseline.</summary>
    internal const float ItalicSlant = 0.2f;

    /// <summary>
    /// A glyph's quad: the outline box rounded out to whole pixels of the size it is rasterised
    /// at (so the bitmap fits it pixel for pixel), placed at the pen rounded to a pixel.
    /// </summary>
    private bool EmitGlyph(ref TextItem it, float pen, float baseline, GlyphAtlas atlas)
    {
        var font = it.Font!;
        var face = font.Face;
        if (!face.TryGetBox(it.Glyph, out var xMin, out var yMin, out var xMax, out var yMax)) return false;
        var pixelSize = RasterSize(it.Size);
        var s = (float)pixelSize / face.UnitsPerEm;
        var k = it.Size / pixelSize;
        float x0 = MathF.Floor(xMin * s), x1 = MathF.Ceiling(xMax * s), y0 = MathF.Floor(yMin * s), y1 = MathF.Ceiling(yMax * s);
        var bold = (it.Style & FontStyle.Bold) != 0;
        if (bold) x1 += BoldSpread(pixelSize);
        var x = MathF.Round(pen);
        float left = x + x0 * k, right = x + x1 * k, top = baseline + y1 * k, bottom = baseline + y0 * k;
        float slantTop = 0, slantBottom = 0;
        if ((it.Style & FontStyle.Italic) != 0)
        {
            slantTop = (top - baseline) * ItalicSlant;
            slantBottom = (bottom - baseline) * ItalicSlant;
        }
        var slot = atlas.Get(font, it.Codepoint, pixelSize, bold);
        var c = it.Color;
        _vertices.Add(V(left + slantTop, top, slot.U0, slot.V1, c));
        _vertices.Add(V(right + slantTop, top, slot.U1, slot.V1, c));
        _vertices.Add(V(right + slantBottom, bottom, slot.U1, slot.V0, c));
        _vertices.Add(V(left + slantBottom, bottom, slot.U0, slot.V0, c));
        _quadTextures.Add(slot.Page);
        return true;
    }

    /// <summary>A zero-size quad for a character without pixels, so that quad n stays character n.</summary>
    private void EmitEmpty(float x, float y, Color32 c)
    {
        var v = V(x, y, 0, 0, c);
        _vertices.Add(v);
        _vertices.Add(v);
        _vertices.Add(v);
        _vertices.Add(v);
        _quadTextures.Add(_quadTextures.Count > 0 ? _quadTextures[^1] : null);
    }

    private static UIVertex V(float x, float y, float u, float v, Color32 c) =>
        new() { Position = new Vector2(x, y), Uv0 = new Vector2(u, v), Color = c };

    /// <summary>The whole-pixel em size a glyph of <paramref name="size"/> pixels is rasterised at.</summary>
    internal static int RasterSize(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>Extra pixels of width synthetic bold adds to a bitmap.</summary>
    internal static int BoldSpread(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 24f));
}
