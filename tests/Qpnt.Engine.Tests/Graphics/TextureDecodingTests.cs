/*
 * Decodes small images through Texture2D.FromEncoded and checks the error for damaged JPEG headers
 * and the row order of a PNG. Each test goes through Decode, which puts a time limit on the work
 * and passes the decoder's own exception on.
 */
using Qpnt.Engine.Tests.Fixtures;

namespace Qpnt.Engine.Tests.Graphics;

public sealed class TextureDecodingTests
{
    private static Texture2D Decode(byte[] bytes)
    {
        // A decoder that never returns must fail the test, not hang the run.
        var work = Task.Run(() => Texture2D.FromEncoded(bytes, "fixture"));
        // WhenAny does not throw when the work fails, so a decoder error is kept until the last
        // line. GetResult there rethrows it as it is, not inside an AggregateException, which the
        // exact type match of Assert.Throws needs.
        Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(20))).GetAwaiter().GetResult();
        Assert.True(work.IsCompleted, "decoding did not finish");
        return work.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_JPEG_whose_header_runs_past_the_end_is_refused_instead_of_hanging_the_decoder()
    {
        var bytes = File.ReadAllBytes(FixtureFiles.Path("stb-hang.jpg"));
        var e = Assert.Throws<InvalidDataException>(() => Decode(bytes));
        Assert.Contains("runs past the end", e.Message);
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "only the start marker", [0xFF, 0xD8], "truncated in its headers" },
        { "no marker after the start", [0xFF, 0xD8, 0x12, 0x34, 0x00, 0x10], "without a marker" },
        { "end before any image data", [0xFF, 0xD8, 0xFF, 0xD9, 0x00, 0x00], "ends before its image data" },
        { "segment longer than the file", [0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0x00, 0x4A, 0x46], "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_JPEG_headers_give_clear_errors(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Decode(bytes));
        // Uses Assert.True so that a failure shows the row's name beside the actual message.
        Assert.True(e.Message.Contains(message), $"{name}: {e.Message}");
    }

    [Fact]
    public void A_PNG_decodes_with_its_rows_bottom_up()
    {
        // 1x2 PNG: top pixel red, bottom pixel blue (written by hand, no encoder needed).
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAIAAAAW4yFwAAAADUlEQVR4nGP4zwAC/wEIAAH/2ZC7NQAAAABJRU5ErkJggg==");
        var texture = Decode(png);
        Assert.Equal((1, 2), (texture.Width, texture.Height));
        // Row 0 is the bottom row, so blue is expected here although red is the top pixel.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
    }
}
