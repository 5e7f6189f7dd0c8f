using daFramework;

namespace Qpnt.Shell.Tests.Layout;

/// <summary>Measuring and shortening with DejaVu Sans; widths come from a second text measured by the engine itself.</summary>
public sealed class TextWidthTests
{
    // The engine's own measurement of a string, on a canvas at scale 1, without rich text.
    private static float Engine(Text like, string s)
    {
        var probe = Ui.Text(like.Transform.Parent, like.FontSize);
        probe.SupportRichText = false;
        probe.Value = s;
        return probe.PreferredWidth;
    }

    /// <summary>Rows: the text, the width given as the text that must just fit with "..." (null: the text itself fits exactly), the result.</summary>
    [Theory]
    [InlineData("Hello world", null, "Hello world")]
    [InlineData("Hello world", "Hello", "Hello...")]
    [InlineData("Hello world", "Hello w", "Hello w...")]
    [InlineData("Hello world", "", "H...")] // nothing fits: one character stays
    [InlineData("W", "", "W...")]
    [InlineData("a😀b", "a", "a...")] // never half a character
    public void LimitWidth_shortens_from_the_end_until_it_fits_with_an_ellipsis(string text, string? fitting, string expected)
    {
        using var engine = Ui.Engine();
        var t = Ui.Text(Ui.Canvas().Transform);
        var width = fitting is null ? Util_Text.GetTextWidth(t, text)
            : fitting.Length == 0 ? 1f
            : Util_Text.GetTextWidth(t, fitting) + Util_Text.GetTextWidth(t, "...") + 0.25f;

        Assert.Equal(expected, Util_Text.LimitWidth(t, text, width));

        t.Value = text;
        t.RectTransform.SizeDelta = new(width, 40);
        Util_Text.LimitWidth(t);
        Assert.Equal(expected, t.Value);
    }

    [Theory]
    [InlineData(750, "Hello")]
    [InlineData(1500, "Hello")] // canvas scale 2: still measured at scale 1
    [InlineData(750, "<b>bold</b>")] // rich text markup is measured as written
    [InlineData(750, "two\nlines here")]
    public void GetTextWidth_is_the_engines_unscaled_plain_width_in_the_texts_font(int screenWidth, string s)
    {
        using var engine = Ui.Engine(screenWidth, 1334);
        var canvas = Ui.Canvas();
        var t = Ui.Text(canvas.Transform, size: 24);
        t.SupportRichText = true;
        var expected = Engine(t, s);

        var width = Util_Text.GetTextWidth(t, s);

        Assert.True(width > 0);
        Assert.Equal(expected, width, 3);
        t.FontSize = 48;
        Assert.InRange(Util_Text.GetTextWidth(t, s) / width, 1.9f, 2.1f);
    }
}
