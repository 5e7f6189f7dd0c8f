using System.Numerics;
using daFramework;
using Qpnt.Shell.Tests.Media;

namespace Qpnt.Shell.Tests.UI;

/// <summary>Emoji keys drawn as atlas quads: the table, the placeholder text and the quads the renderer gets.</summary>
public sealed class EmojiTextTests : IDisposable
{
    private readonly Func<string> _resource = EmojiText.EmojiResource;

    public EmojiTextTests()
    {
        EmojiText.m_EmojiIndexDict = null;
        EmojiText.EmojiResource = () => File.ReadAllText(MediaFixtures.PathOf("emoji/emoji.txt"));
    }

    public void Dispose()
    {
        EmojiText.m_EmojiIndexDict = null;
        EmojiText.EmojiResource = _resource;
    }

    [Fact]
    public void The_sample_table_loads_every_key_with_its_atlas_place()
    {
        var table = EmojiText.ParseTable(EmojiText.EmojiResource());
        Assert.Equal(new[] { "[smile]", "[heart]", "[star]", "[coin]" }, table.Keys);
        Assert.Equal(new EmojiText.EmojiInfo(0.5f, 0f, 0.5f), table["[coin]"]);
    }

    /// <summary>Rows: bad lines after the header and an empty line (so the first is line 3), and the start of the error.</summary>
    [Theory]
    [InlineData("a\t[x]\t1\t0\t0", "Emoji table line 3 has 5 fields")]
    [InlineData("a\t[x]\t1\t0\tzero\t1", "Emoji table line 3: 'zero' is not a number")]
    [InlineData("a\t[x]\t1\t0\t0\t1\nb\t[x]\t1\t0\t0\t1", "Emoji table line 4 repeats the key [x]")]
    public void Bad_table_lines_fail_the_load(string lines, string error)
    {
        var e = Assert.Throws<FormatException>(() => EmojiText.ParseTable("Name\tKey\tFrames\tX\tY\tSize\n\n" + lines));
        Assert.StartsWith(error, e.Message);
    }

    /// <summary>Rows: rich text on or off; quads drawn; quads carrying an atlas place.</summary>
    [Theory]
    [InlineData(true, 5, 1)]
    [InlineData(false, 6, 0)]
    public void Known_keys_become_one_atlas_quad_and_unknown_ones_stay_question_marks(bool richText, int quads, int emojiQuads)
    {
        using var ui = new CanvasScene();
        ui.Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        var text = ui.Add<EmojiText>("emoji");
        text.FontSize = 30;
        text.SupportRichText = richText;
        text.Value = "a[smile]b[nope]";
        ui.Frames();

        Assert.Equal("a??b??", text.emojiText);
        var v = ui.Engine.Runtime.DrawList.Vertices.ToArray();
        Assert.Equal(quads * 4, v.Length);
        var withPlace = Enumerable.Range(0, quads).Where(q => v[q * 4].Uv1 != Vector2.Zero).ToArray();
        Assert.Equal(emojiQuads, withPlace.Length);
        if (emojiQuads == 0) return;
        // The quad after "a": bottom-left, bottom-right, top-right, top-left inside [smile]'s cell (0, 0.5, size 0.5).
        var d = 0.5f / 64f;
        Assert.Equal(new[] { new Vector2(d, 0.5f + d), new Vector2(0.5f - d, 0.5f + d), new Vector2(0.5f - d, 1f - d), new Vector2(d, 1f - d) },
            Enumerable.Range(4, 4).Select(i => v[i].Uv1));
        // A square in screen pixels.
        var width = MathF.Abs(v[5].Position.X - v[4].Position.X);
        var height = MathF.Abs(v[6].Position.Y - v[5].Position.Y);
        Assert.Equal(width, height, 2);
        Assert.NotNull(EmojiText.m_EmojiIndexDict);
    }
}
