namespace Qpnt.Engine;

/// <summary>
/// Glyph bitmaps from the platform's rasteriser, packed on demand into texture pages (white,
/// coverage in alpha). A page starts small and doubles up to <see cref="MaxPageSize"/>, then a
/// new page is added. Growing changes texture coordinates, so <see cref="Generation"/> rises and
/// texts lay out again. Pages are applied once per frame, after drawing.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int FirstPageSize = 256;
    public const int MaxPageSize = 2048;
    private const int Padding = 1;

    private readonly Dictionary<(Font Font, int Codepoint, int Size, bool Bold), GlyphSlot> _slots = new();
    private readonly List<GlyphPage> _pages = new();

    /// <summary>Raised whenever coordinates handed out before may have changed.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<GlyphPage> Pages => _pages;

    /// <summary>
    /// Where a glyph's pixels are; rasterised and packed on first use. Without a rasteriser (headless)
    /// the slot has no page; a glyph the rasteriser lacks gets a transparent corner of a page.
    /// </summary>
    public GlyphSlot Get(Font font, int codepoint, int pixelSize, bool bold)
    {
        var key = (font, codepoint, pixelSize, bold);
        if (_slots.TryGetValue(key, out var slot)) return slot;
        var rasterizer = EngineRuntime.CurrentOrNull?.Services.GlyphRasterizer;
        if (rasterizer is null) return default;
        GlyphBitmap bitmap;
        bool ok;
        try
        {
            ok = rasterizer.TryRasterize(font, codepoint, pixelSize, out bitmap);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "text");
            ok = false;
            bitmap = default;
        }
        if (!ok || bitmap.Width <= 0 || bitmap.Height <= 0 || bitmap.Coverage is null)
            slot = Empty();
        else
        {
            var width = bitmap.Width;
            var coverage = bold ? Embolden(bitmap, TextGenerator.BoldSpread(pixelSize), out width) : bitmap.Coverage;
            slot = Pack(width, bitmap.Height, coverage);
        }
        _slots[key] = slot;
        return slot;
    }

    /// <summary>Uploads the pages changed since the last call.</summary>
    public void Flush()
    {
        foreach (var p in _pages) p.Flush();
    }

    private GlyphSlot Empty()
    {
        if (_pages.Count == 0) _pages.Add(new GlyphPage(FirstPageSize, _pages.Count));
        return new GlyphSlot(_pages[0].Texture, 0, 0, 0, 0);
    }

    private GlyphSlot Pack(int width, int height, byte[] coverage)
    {
        if (width + 2 * Padding > MaxPageSize || height + 2 * Padding > MaxPageSize)
        {
            EngineLog.Warning($"A glyph of {width}x{height} pixels is larger than a glyph page; it is not drawn.", "text");
            return Empty();
        }
        foreach (var page in _pages)
        {
            while (true)
            {
                if (page.TryPlace(width + Padding, height + Padding, out var x, out var y))
                    return page.Write(x, y, width, height, coverage);
                if (!page.Grow()) break;
                Generation++;
            }
        }
        var fresh = new GlyphPage(FirstPageSize, _pages.Count);
        _pages.Add(fresh);
        while (!fresh.TryPlace(width + Padding, height + Padding, out _, out _))
            if (!fresh.Grow()) break;
        fresh.TryPlace(width + Padding, height + Padding, out var fx, out var fy);
        return fresh.Write(fx, fy, width, height, coverage);
    }

    /// <summary>Synthetic bold: each row's coverage spread right by <paramref name="spread"/> pixels.</summary>
    private static byte[] Embolden(in GlyphBitmap b, int spread, out int width)
    {
        width = b.Width + spread;
        var result = new byte[width * b.Height];
        for (var y = 0; y < b.Height; y++)
        for (var x = 0; x < width; x++)
        {
            byte m = 0;
            for (var d = 0; d <= spread; d++)
            {
                var sx = x - d;
                if (sx >= 0 && sx < b.Width && b.Coverage[y * b.Width + sx] > m) m = b.Coverage[y * b.Width + sx];
            }
            result[y * width + x] = m;
        }
        return result;
    }
}
