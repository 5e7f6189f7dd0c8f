/*
 * Checks text in which a block in braces stands for an inline image. TextBlocks.Split separates
 * plain segments from blocks; da_Text takes the raw text, gives back a version with spaces in
 * place of each block, and during the engine's frames puts an image over each gap. Because of
 * that, tests that look at images run two frames first, while those about the text alone read it
 * directly. da_TextContrl sits beside da_Text and shows a growing part of the raw text.
 */
using daFramework;

namespace Qpnt.Shell.Tests.UI;

/// <summary>Image blocks in text: splitting, gaps, pooled images placed over their glyphs, and the typing effect.</summary>
public sealed class RichTextTests
{
    /// <summary>
    /// Has "img" but no "ab", so its image gets the plain name "img" rather than a pooled name such
    /// as "icons&amp;coin".
    /// </summary>
    private const string Block = "{\"img\":\"x\"}";

    /// <summary>Rows: text, its segments and its blocks (each joined with "|").</summary>
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("a{b{c}d", "a{b|d", "{c}")]
    [InlineData("}a{}b{", "}a|b{", "{}")]
    [InlineData("{x}{y}", "||", "{x}|{y}")]
    public void Blocks_run_from_the_last_open_brace_to_the_next_close(string text, string segments, string blocks)
    {
        var seg = new List<string>();
        var blk = new List<string>();
        // In these rows there is one more segment than blocks, with empty ones kept: "{x}{y}"
        // gives three empty segments, joined as "||". A brace without a partner stays in its
        // segment as text.
        TextBlocks.Split(text, seg, blk);
        Assert.Equal(segments, string.Join("|", seg));
        Assert.Equal(blocks, string.Join("|", blk));
    }

    /// <summary>Rows: units shown of "ab" + block + "cd" and the raw text handed to the component.</summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "ab")]
    [InlineData(3, "ab" + Block)]
    [InlineData(4, "ab" + Block + "c")]
    [InlineData(5, "ab" + Block + "cd")]
    [InlineData(50, "ab" + Block + "cd")]
    public void Typing_counts_a_block_as_one_unit(int len, string shown)
    {
        using var ui = new CanvasScene();
        var text = ui.Add<da_Text>("text");
        var typing = text.SceneObject.AddComponent<da_TextContrl>();
        typing.text = "ab" + Block + "cd";
        Assert.Equal(5, typing.Length);
        typing.ShowLength(len);
        // Read before last_text is checked, because the getter returns the laid-out text rather
        // than the raw string that was set.
        _ = text.text;
        Assert.Equal(shown, text.last_text);
        Assert.Equal(len, typing.show_len);
    }

    [Fact]
    public void Blocks_become_gaps_at_least_an_image_wide_and_reading_twice_does_not_rebuild()
    {
        using var ui = new CanvasScene();
        var text = ui.Add<da_Text>("text");
        text.FontSize = 30;
        text.text = "ab" + Block + "cd";
        var laid = text.text;
        // The letters a, b, c and d account for four characters; the rest is the gap.
        var spaces = laid.Length - 4;
        Assert.Equal("ab" + new string(' ', spaces) + "cd", laid);
        var one = Util_Text.GetTextWidth(text, " ");
        // The gap is the fewest spaces that reach the image's width of 100. If a space were 8
        // wide, that would be 13 spaces (104), as 12 give 96.
        Assert.True(Util_Text.GetTextWidth(text, new string(' ', spaces)) >= 100f);
        Assert.True(Util_Text.GetTextWidth(text, new string(' ', spaces - 1)) < 100f);
        Assert.InRange(spaces, 1, (int)(100f / one) + 1);
        // The same string instance, not just an equal one, shows that the second read did no new
        // layout.
        Assert.Same(laid, text.text);

        text.text = "no blocks";
        Assert.Equal("no blocks", text.text);
        Assert.Empty(text.sp_list);
    }

    [Fact]
    public void An_image_is_placed_over_its_gap_after_the_glyphs_are_built()
    {
        using var ui = new CanvasScene();
        var text = ui.Add<da_Text>("text");
        text.FontSize = 30;
        text.text = "ab" + Block + "cd";
        ui.Frames(2);

        var image = Assert.Single(text.img_list);
        Assert.Equal("img", image.SceneObject.Name);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Same(text.Transform, image.Transform.Parent);
        // The image's left edge where its gap begins, right after "ab"; its bottom on the baseline.
        var gen = text.CachedTextGenerator;
        // Converts the generator's pixels to canvas units, and is 1 on this 750 wide screen. The
        // 50 added below is half the image's side, as its local position is its centre.
        var k = 750f / Screen.Width;
        Assert.Equal(gen.Characters[2].CursorPos.X * k + 50f, image.RectTransform.LocalPosition.X, 3);
        Assert.Equal(gen.Lines[0].Baseline * k + 50f, image.RectTransform.LocalPosition.Y, 3);
    }

    /// <summary>Rows: a text with blocks (written {}); every block is raised 3 units by its "y".</summary>
    [Theory]
    [InlineData("Pay {} x3 {}{} now!")]
    [InlineData("{}{}{} at the start")]
    [InlineData("at the end {}{}")]
    public void Blocks_side_by_side_each_get_their_own_gap_and_sit_on_the_baseline(string pattern)
    {
        using var ui = new CanvasScene();
        // Wide enough to keep each pattern on one line, which the checks against Lines[0] rely on.
        var text = ui.Add<da_Text>("text", w: 2000);
        text.FontSize = 30;
        const string coin = "{\"y\":\"3\"}";
        text.text = pattern.Replace("{}", coin);
        ui.Frames(2);

        var laid = text.text;
        var gen = text.CachedTextGenerator;
        var k = 750f / Screen.Width;
        var images = text.img_list.Select(img => img.RectTransform.LocalPosition).ToArray();
        Assert.Equal(pattern.Split("{}").Length - 1, images.Length);
        // Each image starts on a space of the laid-out text, at least a gap's width after the one before.
        var lefts = images.Select(p => p.X - 50f).ToArray();
        // The 0.1 below the full width of 100 allows for rounding.
        for (var i = 1; i < lefts.Length; i++) Assert.True(lefts[i] >= lefts[i - 1] + 99.9f, $"image {i} overlaps image {i - 1}: {string.Join(", ", lefts)}");
        foreach (var left in lefts)
            Assert.Contains(Enumerable.Range(0, laid.Length), c => laid[c] == ' ' && Math.Abs(gen.Characters[c].CursorPos.X * k - left) < 0.001f);
        Assert.All(images, p => Assert.Equal(gen.Lines[0].Baseline * k + 50f + 3f, p.Y, 3));
    }

    [Fact]
    public void Named_images_return_to_the_pool_and_empty_ones_are_destroyed()
    {
        using var ui = new CanvasScene();
        var text = ui.Add<da_Text>("text");
        const string coin = "{\"ab\":\"icons\",\"img\":\"coin\",\"y\":\"-4\"}";
        text.text = "x" + coin + "y" + Block;
        ui.Frames(2);
        // Copied, because img_list changes when the text does and the old images are compared
        // below.
        var first = text.img_list.ToArray();
        Assert.Equal(new[] { "icons&coin", "img" }, first.Select(i => i.SceneObject.Name));

        // The old coin image goes back to the pool and is taken out again for the first block; the
        // second block finds the pool empty and gets a new image. With both in use, the pool ends
        // empty.
        text.text = "p" + coin + "q" + coin;
        ui.Frames(2);
        Assert.Same(first[0], text.img_list[0]);
        Assert.NotSame(first[0], text.img_list[1]);
        Assert.Equal("icons&coin", text.img_list[1].SceneObject.Name);
        Assert.False(first[1].IsAlive);
        Assert.Empty(text.img_pool["icons&coin"]);
    }

    [Fact]
    public void A_block_that_is_no_json_object_fails_the_image_step_and_keeps_the_gaps()
    {
        using var ui = new CanvasScene();
        // Set before the frames in which the error is logged.
        ui.Engine.ExpectErrors = true;
        var text = ui.Add<da_Text>("text");
        text.text = "a" + Block + "b{nope}";
        ui.Frames(2);
        Assert.Contains(ui.Engine.Log, e => e.Level == LogLevel.Error);
        // The first block's image was made before "{nope}" failed, and it stays switched off.
        Assert.False(Assert.Single(text.img_list).SceneObject.ActiveSelf);
        Assert.StartsWith("a ", text.text);
    }
}
