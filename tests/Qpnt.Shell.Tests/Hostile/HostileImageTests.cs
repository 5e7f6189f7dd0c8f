using daFramework;
using Manager;
using Qpnt.Engine.Tests.Hostile;

namespace Qpnt.Shell.Tests.Hostile;

/// <summary>Small images that declare giant ones cost nothing: refused from the header, or clipped to their screen.</summary>
public sealed class HostileImageTests
{
    private const long OneMegabyte = 1 << 20;

    /// <summary>Rows: screen width and height, frame width and height, frames; all over the default budget of 4096 × 4096.</summary>
    [Theory]
    [InlineData(65535, 65535, 1, 1, 1)]
    [InlineData(4097, 4096, 1, 1, 1)]
    [InlineData(65535, 257, 1, 1, 1)]
    public void A_gif_screen_over_the_budget_is_refused_before_the_canvas_exists(int sw, int sh, int fw, int fh, int frames)
    {
        var gif = HostileFiles.Gif(sw, sh, fw, fh, frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => TextureManage.LoadGifData(gif));
        Assert.Contains("over the pixel budget of 16777216 pixels", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < OneMegabyte);
    }

    /// <summary>Rows: a frame that declares itself far larger than its small screen, placed at (0, 0).</summary>
    [Theory]
    [InlineData(4, 4, 65535, 65535)]
    [InlineData(4, 4, 65535, 1)]
    [InlineData(4, 4, 1, 65535)]
    [InlineData(1, 1, 65535, 65535)]
    public void A_gif_frame_larger_than_its_screen_is_clipped_to_the_screen(int sw, int sh, int fw, int fh)
    {
        var gif = HostileFiles.Gif(sw, sh, fw, fh);
        Assert.True(gif.Length < 40, $"{gif.Length} bytes");
        var before = GC.GetAllocatedBytesForCurrentThread();

        var frames = TextureManage.LoadGifData(gif);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < OneMegabyte);
        var (texture, _) = Assert.Single(frames);
        Assert.Equal((sw, sh), (texture!.Width, texture.Height));
        // The first decoded pixel is colour 0 (red), at the screen's top-left.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, sh - 1));
    }

    [Fact]
    public void A_gif_animation_counts_every_frame_against_the_budget()
    {
        using var engine = new ShellEngine(configure: s => s with { Limits = new InputLimits { ImagePixels = 1000 } });
        Assert.Equal(10, TextureManage.LoadGifData(HostileFiles.Gif(10, 10, 10, 10, frames: 10)).Count);
        var e = Assert.Throws<InvalidDataException>(() => TextureManage.LoadGifData(HostileFiles.Gif(10, 10, 10, 10, frames: 11)));
        Assert.Contains("The GIF animation (11 frames of 10x10) is over the pixel budget of 1000 pixels", e.Message);
    }

    /// <summary>Rows: a canvas a few dozen bytes of WebP declare.</summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(4097, 4096)]
    [InlineData(16_777_216, 2)]
    public void A_webp_canvas_over_the_budget_gives_no_frames_after_one_error_line(int width, int height)
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var webp = HostileFiles.WebpDeclaring(width, height);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Empty(TextureManage.LoadWebpTextureData(webp));
        Assert.Empty(TextureManage.TransitionWebpTextureData(webp));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < OneMegabyte);
        Assert.All(engine.Lines(LogLevel.Error), l => Assert.StartsWith($"The WebP canvas ({width}x{height}) is over the pixel budget", l));
        Assert.Equal(2, engine.Lines(LogLevel.Error).Length);
    }
}
