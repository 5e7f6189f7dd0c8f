using daFramework;
using Qpnt.Shell.Tests.Layout;

namespace Qpnt.Shell.Tests.Mirroring;

/// <summary>End-first line breaking on widths measured in DejaVu Sans 20.</summary>
public sealed class TextLeftEnterTests : IDisposable
{
    private readonly ShellEngine _engine = Ui.Engine();

    public void Dispose()
    {
        da_TextLeftEnter.IsLeft = true;
        _engine.Dispose();
    }

    private static da_TextLeftEnter Make(Func<Text, float> width)
    {
        var rt = Ui.Place("line", Ui.Canvas().Transform, h: 200);
        var t = rt.SceneObject.AddComponent<da_TextLeftEnter>();
        t.Font = Ui.DejaVuSans;
        t.FontSize = 20;
        rt.SizeDelta = new(width(t), 200);
        return t;
    }

    /// <summary>Rows: the raw text, the widest text that must fit on a line (the rectangle is 0.5 wider), the laid-out text.</summary>
    [Theory]
    [InlineData("aa bb cc", "aa bb cc", "aa bb cc")] // fits: whole
    [InlineData("aa bb cc", "bb cc", "bb cc\naa")] // the first line holds the last words
    [InlineData("aa bb cc dd", "aa bb", "cc dd\naa bb")]
    [InlineData("aa bb cc\nx\nyy zz", "bb cc", "bb cc\naa\nx\nyy zz")] // each line on its own
    [InlineData("aa verylongword bb", "aa bb", "bb\nverylongword\naa")] // a too wide word stands alone
    [InlineData("aa verylongword", "aa", "verylongword\naa")]
    [InlineData("verylongword\nok", "ok", "verylongword\nok")] // no empty line after a lone wide word
    [InlineData("W", "", "W")] // one character is never broken
    public void Long_lines_break_from_the_end(string raw, string fitting, string expected)
    {
        var t = Make(x => Util_Text.GetTextWidth(x, fitting) + 0.5f);
        t.Value = raw;
        Assert.Equal(expected, t.Value);
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void With_IsLeft_off_the_raw_text_is_laid_out()
    {
        da_TextLeftEnter.IsLeft = false;
        var t = Make(x => Util_Text.GetTextWidth(x, "bb cc") + 0.5f);
        t.text = "aa bb cc";
        Assert.Equal("aa bb cc", t.Value);
    }

    [Fact]
    public void Lines_are_remade_when_the_text_or_font_size_changes_not_the_width()
    {
        var t = Make(x => Util_Text.GetTextWidth(x, "bb cc") + 0.5f);
        t.Value = "aa bb cc";
        Assert.Equal("bb cc\naa", t.Value);

        t.RectTransform.SizeDelta = new(1000, 200);
        Assert.Equal("bb cc\naa", t.Value);
        t.FontSize = 21;
        Assert.Equal("aa bb cc", t.Value);
        t.RectTransform.SizeDelta = new(Util_Text.GetTextWidth(t, "cc") + 0.5f, 200);
        Assert.Equal("aa bb cc", t.Value);
        t.Value = "bb cc";
        Assert.Equal("cc\nbb", t.Value);
    }
}
