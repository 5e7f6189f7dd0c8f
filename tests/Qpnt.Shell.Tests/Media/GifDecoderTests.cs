/*
 * Runs GifDecoder over fixture files and hand-written headers and compares its pixels, delays,
 * disposal codes and token order with known results. The tests pull tokens with NextToken while
 * HasMoreData holds, and read Frame, DelayHundredths, DisplayTime or Disposal right after an Image
 * token. Broken input must surface as InvalidDataException, from the constructor for a bad header
 * or from a later token for a cut file. No shell engine is needed here, as the decoder works on
 * plain bytes.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Media;

/// <summary>The streaming GIF decoder against what ImageMagick's coalesce and identify report for the same files.</summary>
public sealed class GifDecoderTests
{
    /// <summary>Rows: disposal methods (with a transparent frame over earlier ones), interlacing, local colour tables, a comment block.</summary>
    [Theory]
    [InlineData("dispose-None")]
    [InlineData("dispose-Background")]
    [InlineData("dispose-Previous")]
    [InlineData("interlace")]
    [InlineData("local-tables")]
    [InlineData("comment")]
    public void Every_frame_matches_imagemagick_coalesce_and_its_delays(string name)
    {
        // The .rgba file holds the finished frames back to back at four bytes a pixel, so frame n
        // starts at n * frameSize. The .delays file has one whole number of hundredths per line.
        var expected = MediaFixtures.Bytes(name + ".rgba");
        var delays = File.ReadAllLines(MediaFixtures.PathOf(name + ".delays")).Select(int.Parse).ToArray();
        using var decoder = new GifDecoder(MediaFixtures.Bytes(name + ".gif"));
        var frameSize = decoder.Width * decoder.Height * 4;
        var frames = 0;
        while (decoder.HasMoreData)
        {
            if (decoder.NextToken() != GifToken.Image) continue;
            var actual = System.Runtime.InteropServices.MemoryMarshal.AsBytes(decoder.Frame).ToArray();
            MediaFixtures.AssertSameRgba(expected.AsSpan(frames * frameSize, frameSize).ToArray(), actual, $"{name} frame {frames}");
            Assert.Equal(delays[frames], decoder.DelayHundredths);
            // Delays of 0 or 1 hundredth are shown for 0.1 s instead; larger ones are scaled, so
            // 20 becomes 0.2 s.
            Assert.Equal(delays[frames] <= 1 ? 0.1f : delays[frames] * 0.01f, decoder.DisplayTime);
            frames++;
        }
        // The loop compares only the frames that arrive, so these two totals are what catches an
        // animation that stops early.
        Assert.Equal(delays.Length, frames);
        Assert.Equal(expected.Length, frames * frameSize);
    }

    [Fact]
    public void Disposal_methods_of_the_file_are_reported_per_frame()
    {
        foreach (var (name, method) in new[] { ("None", 1), ("Background", 2), ("Previous", 3) })
        {
            using var decoder = new GifDecoder(MediaFixtures.Bytes($"dispose-{name}.gif"));
            // Stops at the first image, so only that frame's method is checked. The file must
            // contain an image: past the end NextToken keeps returning End and this loop would not
            // finish.
            while (decoder.NextToken() != GifToken.Image) { }
            Assert.Equal(method, decoder.Disposal);
        }
    }

    [Fact]
    public void Tokens_come_in_file_order_with_the_comment_text()
    {
        using var decoder = new GifDecoder(MediaFixtures.Bytes("comment.gif"));
        var tokens = new List<string>();
        while (decoder.HasMoreData)
        {
            var token = decoder.NextToken();
            // Extension tokens are left out of the list, so the expected order names just images,
            // the comment and the end.
            if (token == GifToken.Comment) tokens.Add("comment:" + decoder.Comment);
            else if (token != GifToken.Extension) tokens.Add(token.ToString());
        }
        Assert.Equal(new[] { "Image", "comment:hello, gif", "Image", "End" }, tokens);
        Assert.False(decoder.HasMoreData);
        // Asking again after the end is allowed and gives End once more.
        Assert.Equal(GifToken.End, decoder.NextToken());
    }

    [Fact]
    public void Interlaced_rows_are_each_visited_once_for_any_height()
    {
        for (var height = 1; height <= 40; height++)
        {
            // Sorting the visited rows must give 0 to height - 1, which rules out both gaps and
            // repeats. For height 10 the GIF passes visit 0, 8, 4, 2, 6, 1, 3, 5, 7, 9. Heights
            // below 5 matter because some passes then have no rows.
            var rows = Enumerable.Range(0, height).Select(n => GifDecoder.InterlacedRow(n, height)).OrderBy(r => r);
            Assert.Equal(Enumerable.Range(0, height), rows);
        }
    }

    /// <summary>Rows: bytes that are no GIF or a screen the decoder refuses, each with the start of its error.</summary>
    [Theory]
    [InlineData("", "Not a GIF")]
    [InlineData("GIF89a", "Not a GIF")]
    [InlineData("PNG89a\x10\x00\x10\x00\x00\x00\x00", "Not a GIF")]
    [InlineData("GIF89a\x00\x00\x10\x00\x00\x00\x00", "The GIF's logical screen is empty")]
    [InlineData("GIF89a\xff\xff\xff\xff\x00\x00\x00", "The GIF's logical screen (65535x65535) is over the pixel budget")]
    public void Unreadable_headers_fail_with_a_clear_error(string header, string error)
    {
        // Casting char by char keeps 0xFF as one byte, where a UTF-8 encoding would make two.
        // Sizes are little-endian, so the fourth row declares a width of 0 and a height of 16.
        var bytes = header.Select(c => (byte)c).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => new GifDecoder(bytes));
        Assert.StartsWith(error, e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_file_ends_in_a_data_error_or_a_shorter_animation()
    {
        var whole = MediaFixtures.Bytes("dispose-Previous.gif");
        // The signature (6 bytes) and the logical screen descriptor (7) make 13, so the shortest
        // cut still has a complete header.
        for (var length = 13; length < whole.Length; length++)
        {
            // Declared outside the try so that frames decoded before the data ran out are still
            // counted after the exception.
            var frames = 0;
            try
            {
                using var decoder = new GifDecoder(whole[..length]);
                while (decoder.HasMoreData)
                    if (decoder.NextToken() == GifToken.Image) frames++;
            }
            catch (InvalidDataException e)
            {
                Assert.Contains("truncated", e.Message);
            }
            Assert.InRange(frames, 0, 4);
        }
    }
}
