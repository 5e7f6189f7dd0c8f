namespace Qpnt.Engine;

/// <summary>
/// One atlas texture packed in shelves from the bottom row up. Pixel (0, 0) is never used, so
/// every page has a transparent corner for glyphs without pixels.
/// </summary>
internal sealed class GlyphPage
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top = 1;
    private bool _dirty;

    public GlyphPage(int size, int index)
    {
        Texture = new Texture2D(size, size, $"glyphs-{index}");
        Clear(Texture);
        _dirty = true;
    }

    public Texture2D Texture { get; }

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var size = Texture.Width;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (height <= s.Height && s.X + width <= size)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = s with { X = s.X + width };
                return true;
            }
        }
        if (_top + height <= Texture.Height && 1 + width <= size)
        {
            x = 1;
            y = _top;
            _shelves.Add((_top, height, 1 + width));
            _top += height;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Doubles the page, keeping every pixel where it was; false at the largest size.</summary>
    public bool Grow()
    {
        var old = Texture.Width;
        if (old >= GlyphAtlas.MaxPageSize) return false;
        var size = old * 2;
        var pixels = Texture.GetPixels32();
        var grown = new Color32[size * size];
        Array.Fill(grown, new Color32(255, 255, 255, 0));
        for (var y = 0; y < old; y++) Array.Copy(pixels, y * old, grown, y * size, old);
        Texture.Resize(size, size);
        Texture.SetPixels32(grown);
        _dirty = true;
        return true;
    }

    /// <summary>Copies coverage (rows top-down) into the page (rows bottom-up) with its top-left at row y + height − 1.</summary>
    public GlyphSlot Write(int x, int y, int width, int height, byte[] coverage)
    {
        var t = Texture;
        for (var row = 0; row < height; row++)
        {
            var ty = y + height - 1 - row;
            for (var col = 0; col < width; col++)
                t.SetPixel(x + col, ty, new Color32(255, 255, 255, coverage[row * width + col]));
        }
        _dirty = true;
        return new GlyphSlot(t, x, y, width, height);
    }

    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        Texture.Apply();
    }

    private static void Clear(Texture2D t)
    {
        var pixels = new Color32[t.Width * t.Height];
        Array.Fill(pixels, new Color32(255, 255, 255, 0));
        t.SetPixels32(pixels);
    }
}
