using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Hostile;

public sealed class ImageBudgetTests
{
    /// <summary>Rows: a declared size over the default budget of 4096 × 4096 pixels.</summary>
    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(4097, 4096)]
    [InlineData(1, 16_777_217)]
    [InlineData(65_535, 65_535)]
    public void A_tiny_png_declaring_a_giant_image_is_refused_before_any_pixel_buffer_exists(int width, int height)
    {
        var png = HostileFiles.PngDeclaring(width, height);
        Assert.True(png.Length < 80);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromEncoded(png, "giant"));

        Assert.Contains($"Image 'giant' ({width}x{height}) is over the pixel budget of 16777216 pixels", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refusal allocated a pixel buffer");
    }

    [Fact]
    public void The_budget_is_the_running_engines_setting()
    {
        using var engine = new TestEngine(limits: new InputLimits { ImagePixels = 99 });
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromEncoded(HostileFiles.PngDeclaring(10, 10), "ten"));
        Assert.Contains("over the pixel budget of 99 pixels", e.Message);
        Assert.Throws<InvalidDataException>(() => ImageBudget.Check(10, 10, 1, "x"));
        ImageBudget.Check(9, 11, 1, "x");
        Assert.Throws<InvalidDataException>(() => ImageBudget.Check(3, 3, 12, "frames"));
    }
}
