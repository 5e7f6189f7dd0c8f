/*
 * Checks animated WebP decoding both through TextureManage, which returns a texture and a time per
 * frame, and directly through WebPAnimDecoder, which writes frames into a buffer the caller owns.
 * TransitionWebpTextureData reports when a frame ends in milliseconds, LoadWebpTextureData how
 * long it shows in seconds. Pixels are compared with the source PNGs for the lossless file and
 * with stored bytes for the lossy one.
 */
using daFramework;
using Manager;

namespace Qpnt.Shell.Tests.Media;

/// <summary>libwebp's animation decoder through the shell, on a lossless file made by img2webp from two PNGs.</summary>
public sealed class WebPDecoderTests
{
    [Fact]
    public void Frames_equal_their_source_pictures_and_keep_the_timestamps_webpmux_reports()
    {
        using var engine = new ShellEngine();
        // webpmux -info: durations 100 and 150 ms, so the frames end at 100 and 250.
        Assert.Matches(@"1:\s+8\s+6\s+yes\s+0\s+0\s+100", File.ReadAllText(MediaFixtures.PathOf("two-frames.webpinfo")));

        var frames = TextureManage.TransitionWebpTextureData(MediaFixtures.Bytes("two-frames.webp"));

        Assert.Equal(new[] { 100, 250 }, frames.Select(f => f.Value));
        for (var i = 0; i < 2; i++)
        {
            // The source pictures are numbered from 1, the frames from 0. Lossless coding allows
            // an exact comparison.
            var source = Texture2D.FromEncoded(MediaFixtures.Bytes($"webp-{i + 1}.png"));
            MediaFixtures.AssertSameRgba(MediaFixtures.TopDownRgba(source), MediaFixtures.TopDownRgba(frames[i].Key), $"frame {i}");
        }
        // The decoder path logs one warning per file: the frame count, then width/height.
        Assert.Equal("2 8/6", Assert.Single(engine.Lines(LogLevel.Warning)));
    }

    [Fact]
    public void Display_times_count_from_one_millisecond_before_the_first_frame()
    {
        using var engine = new ShellEngine();
        var frames = TextureManage.LoadWebpTextureData(MediaFixtures.Bytes("two-frames.webp"));
        // The first frame ends at 100 ms and counts from 1, giving 99 ms; the second runs from 100
        // to 250, giving 150 ms.
        Assert.Equal(new[] { 0.099f, 0.15f }, frames.Select(f => f.Value));
        Assert.All(frames, f => Assert.Equal((8, 6), (f.Key!.Width, f.Key.Height)));
    }

    /// <summary>Rows: bytes that are no WebP; both outputs give an empty list.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF")]
    [InlineData("RIFF\x20\x00\x00\x00WEBPVP8 ")]
    [InlineData("GIF89a")]
    public void Bytes_that_are_no_webp_give_an_empty_list(string text)
    {
        using var engine = new ShellEngine();
        var bytes = text.Select(c => (byte)c).ToArray();
        Assert.Empty(TextureManage.LoadWebpTextureData(bytes));
        Assert.Empty(TextureManage.TransitionWebpTextureData(bytes));
    }

    [Fact]
    public void Reset_starts_again_at_the_first_frame()
    {
        using var decoder = WebPAnimDecoder.Open(MediaFixtures.Bytes("two-frames.webp"))!;
        // Holds one whole canvas; successive Next calls write into the same buffer.
        var rgba = new byte[decoder.Width * decoder.Height * 4];
        Assert.True(decoder.Next(rgba, out var first));
        Assert.True(decoder.Next(rgba, out _));
        // The file has two frames, so the third call returns false, and reading can only go on
        // after Reset.
        Assert.False(decoder.Next(rgba, out _));
        decoder.Reset();
        Assert.True(decoder.Next(rgba, out var again));
        Assert.Equal(first, again);
    }

    [Fact]
    public void Lossy_blended_frames_equal_what_our_c_program_gets_from_libwebp()
    {
        using var engine = new ShellEngine();
        var expected = MediaFixtures.Bytes("lossy.webp.rgba");
        var timestamps = File.ReadAllLines(MediaFixtures.PathOf("lossy.webp.timestamps")).Select(int.Parse).ToArray();

        var frames = TextureManage.TransitionWebpTextureData(MediaFixtures.Bytes("lossy.webp"));

        // Also fixes the number of frames, which the loop below takes from the result itself.
        Assert.Equal(timestamps, frames.Select(f => f.Value));
        var size = 16 * 12 * 4;
        // Compares every byte, including the colour of fully transparent pixels, which
        // AssertSameRgba would ignore.
        for (var i = 0; i < frames.Count; i++)
            Assert.Equal(expected.AsSpan(i * size, size).ToArray(), MediaFixtures.TopDownRgba(frames[i].Key));
    }
}
