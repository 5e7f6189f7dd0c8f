using StbImageSharp;

namespace Qpnt.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly SharedDisplay _display;

    public WindowRunTests(SharedDisplay display) => _display = display;

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_window_run_draws_the_welcome_scene_and_writes_the_screenshot()
    {
        var shot = Path.Combine(_root, "shot.png");
        var r = QpntProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = _display.Display },
            "run", "--size", "375x667", "--screenshot", shot, "--at-frame", "10", "--data", Path.Combine(_root, "data"));
        Assert.True(r.ExitCode == 0, r.Output + r.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((375, 667), (image.Width, image.Height));
        // The button's blue, left of its label, 42 % up from the bottom; the background is dark.
        Assert.Equal((70, 110, 200), Pixel(image, 105, (int)(667 * 0.58)));
        Assert.Equal((28, 32, 44), Pixel(image, 10, 10));
    }

    private static (int, int, int) Pixel(ImageResult image, int x, int yFromTop)
    {
        var o = (yFromTop * image.Width + x) * 4;
        return (image.Data[o], image.Data[o + 1], image.Data[o + 2]);
    }
}
