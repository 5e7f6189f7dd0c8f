using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Glyphs;

/// <summary>Glyph rasterisation needs no window, but Raylib's font loader lives in the window's library; the collection keeps it in one process.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphRasterizerTests
{
    private const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Font DejaVu = new("DejaVuSans", File.ReadAllBytes(DejaVuPath));
    private readonly RaylibGlyphRasterizer _rasterizer = new();

    [Theory]
    [InlineData('H', 32)]
    [InlineData('H', 100)]
    [InlineData('x', 48)]
    public void A_glyph_sits_on_the_baseline_at_the_size_of_its_em(char c, int size)
    {
        // DejaVu Sans: 2048 units per em, 'H' 1493 units tall, 'x' 1120, both resting on the baseline.
        var height = c == 'H' ? 1493 : 1120;
        Assert.True(_rasterizer.TryRasterize(DejaVu, c, size, out var glyph));

        var inked = InkedRows(glyph);
        Assert.InRange(inked.Count, height * size / 2048.0 - 1.5, height * size / 2048.0 + 2.5);
        Assert.InRange(glyph.OffsetY + inked.Last + 1, -1, 1); // the bottom of the ink is the baseline
        Assert.Equal(glyph.Width * glyph.Height, glyph.Coverage.Length);
        Assert.Contains(glyph.Coverage, b => b == 255);
    }

    [Fact]
    public void A_glyph_hanging_below_the_baseline_reaches_into_the_descent()
    {
        Assert.True(_rasterizer.TryRasterize(DejaVu, 'g', 64, out var g));
        Assert.True(g.OffsetY < 0 && g.OffsetY + g.Height > 8, $"'g' from {g.OffsetY} to {g.OffsetY + g.Height}");
    }

    [Fact]
    public void Missing_glyphs_say_so_and_blank_ones_come_back_empty()
    {
        Assert.False(_rasterizer.TryRasterize(DejaVu, 0x4E2D, 32, out _)); // 中: DejaVu has no CJK
        Assert.True(_rasterizer.TryRasterize(DejaVu, ' ', 32, out var space));
        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.False(_rasterizer.TryRasterize(DejaVu, 0x110000, 32, out _));
    }

    [Fact]
    public void A_cjk_font_gives_cjk_glyphs_at_the_size_of_its_em()
    {
        // Debian's Droid Sans Fallback (fonts-droid-fallback): 中 fills most of the em square.
        var cjk = Font.FromFile("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        Assert.True(_rasterizer.TryRasterize(cjk, 0x4E2D, 40, out var glyph));
        Assert.InRange(glyph.Height, 32, 42);
        Assert.InRange(glyph.OffsetY, -36, -28); // its top well above the baseline
        Assert.False(_rasterizer.TryRasterize(cjk, 0x1F600, 40, out _)); // no emoji in it
    }

    [Fact]
    public void Bad_sizes_and_bad_font_bytes_are_refused_clearly()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _rasterizer.TryRasterize(DejaVu, 'a', 0, out _));
        var junk = new Font("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14]);
        var e = Assert.Throws<InvalidDataException>(() => _rasterizer.TryRasterize(junk, 'a', 16, out _));
        Assert.Contains("junk", e.Message);
    }

    private static (int First, int Last, int Count) InkedRows(GlyphBitmap g)
    {
        int first = -1, last = -1;
        for (var y = 0; y < g.Height; y++)
        {
            var row = g.Coverage.AsSpan(y * g.Width, g.Width);
            if (!row.ContainsAnyExcept((byte)0)) continue;
            if (first < 0) first = y;
            last = y;
        }
        return (first, last, last - first + 1);
    }
}
