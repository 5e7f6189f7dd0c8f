/*
 * Checks text layout against numbers worked out from the fixture font's metrics. Settings builds
 * the generator's input; at size 2048 one font unit is one layout unit, so expected values are
 * plain advances, while at size 20 they are units × 20 / 2048. Tests that use a TextGenerator
 * create a UiHarness first, then read the vertices, characters and lines, which describe the
 * latest Populate call.
 */
using System.Numerics;
using Qpnt.Engine.Tests.Fixtures;
using Qpnt.Engine.Tests.UI;

namespace Qpnt.Engine.Tests.Text;

public class TextLayoutTests
{
    // DejaVu Sans 2.37, read by hand from its tables: 2048 units per em, ascender 1901,
    // descender -483, no line gap; advances H 1540, e 1260, l 569, o 1253, a 1255, b 1300,
    // A and V 1401 with a kern pair of -131 between them.
    private const float Em = 2048f;

    /// <summary>
    /// The preferred-width tests leave the extents at zero and ask for horizontal overflow, so the
    /// box does not limit what they measure.
    /// </summary>
    private static TextGenerationSettings Settings(int size = 20, Vector2 extents = default, TextAnchor anchor = TextAnchor.UpperLeft,
        bool allChars = false, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate) => new()
    {
        Font = FixtureFiles.DejaVuSans,
        FontSize = size,
        GenerationExtents = extents,
        TextAnchor = anchor,
        InvisibleCharactersGetVertices = allChars,
        HorizontalOverflow = wrap,
        VerticalOverflow = vertical,
    };

    /// <summary>
    /// With allChars, every source character counts, tags included: "&lt;b&gt;a&lt;/b&gt; b" has 10
    /// and "Hi there\nok" has 11. Without it, spaces, line breaks and recognised tags drop out,
    /// leaving 2 and 9. An unknown tag is ordinary text, so "&lt;nope&gt;x" yields 7 quads.
    /// </summary>
    [Theory]
    [InlineData("Hi there\nok", false, 9)]
    [InlineData("Hi there\nok", true, 11)]
    [InlineData("<b>a</b> b", false, 2)]
    [InlineData("<b>a</b> b", true, 10)]
    [InlineData("<nope>x", false, 7)]
    [InlineData("  ", false, 0)]
    [InlineData("  ", true, 2)]
    public void Four_vertices_per_glyph_in_both_counting_modes(string text, bool allChars, int quads)
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        gen.Populate(text, Settings(extents: new Vector2(500, 200), allChars: allChars));
        Assert.Equal(quads * 4, gen.VertexCount);
        Assert.Equal(quads, Enumerable.Range(0, quads).Count(q => gen.GetQuadTexture(q) is null)); // headless: no glyph pixels
    }

    [Fact]
    public void Every_character_mode_puts_glyph_n_at_character_n()
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        // Size 2048 makes one font unit one layout unit, so the advance can be compared without
        // scaling.
        gen.Populate("a b", Settings(size: 2048, extents: new Vector2(10000, 5000), allChars: true));
        var v = gen.Vertices;
        // The space is a zero-size quad at the pen, right after "a"'s advance.
        Assert.Equal(v[4].Position, v[6].Position);
        // Quad n begins at vertex 4n, so vertex 4 is the first corner of the space; it lies 1255,
        // the advance of "a", right of the first cursor.
        Assert.Equal(1255f, v[4].Position.X - gen.Characters[0].CursorPos.X);
        // Vertex 9 belongs to quad 2, the "b", which extends right of the space.
        Assert.True(v[9].Position.X > v[4].Position.X);
    }

    /// <summary>
    /// The sums are in font units: "AV" is 2671 after kerning, and 651 is the advance of the space.
    /// For several lines the widest one counts: "Hello" at 5191 beats "ab" at 2555, giving 5191 ×
    /// 20 / 2048 = 50.69.
    /// </summary>
    [Theory]
    [InlineData("Hello", 1540 + 1260 + 569 + 569 + 1253)]
    [InlineData("AV", 1401 + 1401 - 131)]
    [InlineData("a b", 1255 + 651 + 1300)]
    [InlineData("ab\nHello", 1540 + 1260 + 569 + 569 + 1253)]
    public void Preferred_width_is_the_sum_of_advances_and_kerning(string text, int units)
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        Assert.Equal(units * 20f / Em, gen.GetPreferredWidth(text, Settings(wrap: HorizontalWrapMode.Overflow)), 3);
    }

    [Fact]
    public void The_text_component_measures_in_canvas_units_at_any_screen_size()
    {
        // Doubling the screen must leave the measured size alone, since it is expressed in canvas
        // units.
        foreach (var width in new[] { 750, 1500 })
        {
            using var ui = new UiHarness(width, width * 2);
            var text = ui.Add<Engine.Text>(ui.Place("T", 0, 0, 300, 100));
            text.Font = FixtureFiles.DejaVuSans;
            text.FontSize = 20;
            text.Value = "Hello";
            ui.Frames();
            // 5191 is the sum of the advances in "Hello"; 2384 on the next line is ascender plus
            // descender, 1901 + 483.
            Assert.Equal(5191 * 20f / Em, text.PreferredWidth, 3);
            Assert.Equal(2384 * 20f / Em, text.PreferredHeight, 3);
        }
    }

    /// <summary>"ab" at size 20 (24.95 wide, line 23.28 high) in a 200 × 100 box centred on its pivot.</summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, -12f, 50f)]
    [InlineData(TextAnchor.UpperRight, 75f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -100f, 11.640625f)]
    [InlineData(TextAnchor.MiddleCenter, -12f, 11.640625f)]
    [InlineData(TextAnchor.MiddleRight, 75f, 11.640625f)]
    [InlineData(TextAnchor.LowerLeft, -100f, -26.71875f)]
    [InlineData(TextAnchor.LowerCenter, -12f, -26.71875f)]
    [InlineData(TextAnchor.LowerRight, 75f, -26.71875f)]
    public void Alignment_offsets(TextAnchor anchor, float lineStartX, float lineTop)
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        gen.Populate("ab", Settings(extents: new Vector2(200, 100), anchor: anchor));
        // The horizontal start lands on a whole unit: centring gives -100 + (200 - 24.95) / 2 =
        // -12.48 and -12 is expected; right alignment gives 75.05 and 75 is expected.
        Assert.Equal(lineStartX, gen.Characters[0].CursorPos.X, 3);
        // The line top is not rounded: in the middle it is half the line height, 23.28125 / 2 =
        // 11.640625, and at the bottom -50 + 23.28125 = -26.71875.
        Assert.Equal(lineTop, gen.Lines[0].TopY, 3);
        // The baseline is a whole pixel below the line top by the ascent (18.56).
        var baselineFromBottomLeft = gen.Vertices[3].Position.Y;
        // Vertex 3 is the bottom-left corner of the first quad. The bound of 18 is slightly looser
        // than the ascent.
        Assert.True(baselineFromBottomLeft < lineTop - 18f);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_and_inside_words_too_long_for_a_line()
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        // "aaa bbb": at size 2048, "aaa " is 4416 units and "aaa bbb" 8316; a 6000-wide box fits the first word only.
        gen.Populate("aaa bbb", Settings(size: 2048, extents: new Vector2(6000, 100000)));
        // The second line starts at character 4, so the space at index 3 stays at the end of the
        // first line.
        Assert.Equal(new[] { 0, 4 }, gen.Lines.Select(l => l.StartCharIdx));
        gen.Populate("aaaaaa", Settings(size: 2048, extents: new Vector2(3000, 100000)));
        // Two letters take 2510 of the 3000 units and a third would reach 3765, so with no space
        // to break at, each line takes two.
        Assert.Equal(new[] { 0, 2, 4 }, gen.Lines.Select(l => l.StartCharIdx));
        gen.Populate("aaa bbb", Settings(size: 2048, extents: new Vector2(6000, 100000), wrap: HorizontalWrapMode.Overflow));
        // The same text and box as in the first case, but overflow mode lets the 8316 units run
        // past the edge on one line.
        Assert.Single(gen.Lines);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2, 6)]
    [InlineData(VerticalWrapMode.Overflow, 3, 8)]
    public void Vertical_truncation_keeps_only_whole_lines(VerticalWrapMode mode, int lines, int visibleChars)
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        var lineHeight = 2384 * 20f / Em;
        // The box is two and a half lines high, so the third line would fit only by half.
        gen.Populate("ab\ncd\nef", Settings(extents: new Vector2(300, lineHeight * 2.5f), vertical: mode));
        Assert.Equal(lines, gen.LineCount);
        // Line breaks are counted here: two lines hold "ab", "cd" and their breaks, 6 characters,
        // and the whole text has 8.
        Assert.Equal(visibleChars, gen.CharacterCountVisible);
        // Line breaks get no quads in this mode, so only the 4 or 6 letters count.
        Assert.Equal((lines == 2 ? 4 : 6) * 4, gen.VertexCount);
    }

    [Fact]
    public void Rich_text_tags_set_colour_and_size()
    {
        using var ui = new UiHarness();
        var gen = new TextGenerator();
        gen.Populate("<color=#ff000080>a</color>b<size=40>c</size>", Settings(extents: new Vector2(500, 200)));
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), gen.Vertices[0].Color);
        // Tags take no quads here, so vertex 4 begins the "b", which is back to the default white
        // once the colour tag has closed.
        Assert.Equal(new Color32(255, 255, 255, 255), gen.Vertices[4].Color);
        // The largest size in the line sets its height, so the "c" at 40 gives 46.56 although the
        // others are at 20.
        Assert.Equal(2384 * 40f / Em, gen.Lines[0].Height, 3);
        var width = gen.GetPreferredWidth("<size=40>a</size>", Settings(wrap: HorizontalWrapMode.Overflow));
        Assert.Equal(1255 * 40f / Em, width, 3);
    }

    [CjkFontFact]
    public void Cjk_characters_come_from_the_fallback_font()
    {
        using var ui = new UiHarness();
        // Loaded separately because the test adds to its Fallbacks.
        var latin = new Font("DejaVuSans", File.ReadAllBytes(FixtureFiles.Path("DejaVuSans.ttf")));
        var cjk = Font.FromFile(FixtureFiles.CjkFontPath);
        latin.Fallbacks.Add(cjk);
        Assert.False(latin.HasCharacter('中'));
        Assert.Same(cjk, latin.Resolve('中'));
        Assert.Same(latin, latin.Resolve('a'));
        var gen = new TextGenerator();
        var settings = Settings(extents: new Vector2(500, 200)) with { Font = latin };
        gen.Populate("a中文", settings);
        // One Latin glyph and two from the fallback, four vertices each.
        Assert.Equal(12, gen.VertexCount);
        // Droid Sans Fallback: 256 units per em, 256 for each ideograph.
        Assert.Equal((1255 / Em + 2f) * 20f, gen.GetPreferredWidth("a中文", settings with { HorizontalOverflow = HorizontalWrapMode.Overflow }), 3);
    }

    [Fact]
    public void Bytes_that_are_no_font_fail_with_the_font_name()
    {
        var font = new Font("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
        // The constructor accepts the bytes; the failure appears only when a metric is first read,
        // and must still name the font.
        var e = Assert.Throws<InvalidDataException>(() => font.UnitsPerEm);
        Assert.Contains("broken", e.Message);
    }
}

/// <summary>Runs only where Debian's CJK fallback font is installed.</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text instead of running
        // it.
        if (!File.Exists(FixtureFiles.CjkFontPath)) Skip = $"No CJK font at {FixtureFiles.CjkFontPath} (Debian package fonts-droid-fallback).";
    }
}
