/*
 * Runs qpnt as a child process on the shared virtual display and judges it by its exit code, its
 * output and the pixels of the image it writes. The display comes from the collection fixture, and
 * its name reaches the child through the DISPLAY variable. xunit makes a new instance for each
 * test, so each has a temporary folder of its own for screenshots and data, which Dispose deletes.
 */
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
        // The tests never create the folder themselves, so it is missing when a run ended before
        // writing anything.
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

    [Fact]
    public void A_screenshot_without_a_frame_is_of_the_runs_last_frame()
    {
        var environment = new Dictionary<string, string> { ["DISPLAY"] = _display.Display };
        var data = Path.Combine(_root, "data");
        var shot = Path.Combine(_root, "last.png");
        var r = QpntProcess.Run(environment, "run", "--size", "375x667", "--frames", "12", "--screenshot", shot, "--data", data);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // With --frames 12 and no --at-frame, the picture must be of frame 12, the last one.
        Assert.Contains("Screenshot of frame 12 written to", r.Output);
        // The welcome scene's button: a drawn frame, not the black of the first.
        Assert.Equal((70, 110, 200), Pixel(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), 105, (int)(667 * 0.58)));

        // Without --frames the run's last frame is the one after Ctrl+C.
        var untilStopped = Path.Combine(_root, "stopped.png");
        using var child = new ChildProcess(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"), environment,
            "run", "--size", "375x667", "--fps", "30", "--screenshot", untilStopped, "--data", data);
        // The window is open once the run logs; a second later frames have been drawn.
        child.WaitForOutput(_ => true);
        Thread.Sleep(1000);
        // While the run goes on its last frame is not known, so no file may exist yet.
        Assert.False(File.Exists(untilStopped));
        // SIGINT is what Ctrl+C sends; the run must take it as a normal end, write the screenshot
        // and exit with 0.
        using (var signal = System.Diagnostics.Process.Start("kill", ["-INT", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) signal.WaitForExit();
        Assert.Equal(0, child.WaitForExit());
        var line = Assert.Single(child.Output, l => l.Contains("Screenshot of frame ", StringComparison.Ordinal));
        // The frame number depends on how fast the machine drew, so the test asks just for one
        // past the first frame.
        Assert.True(long.Parse(line.Split("Screenshot of frame ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 1, line);
        Assert.True(File.Exists(untilStopped), child.Transcript);
    }

    private static (int, int, int) Pixel(ImageResult image, int x, int yFromTop)
    {
        // Four bytes per pixel, rows counted from the top: in an image 375 wide, the point (10,
        // 10) starts at byte (10 * 375 + 10) * 4 = 15040. The fourth byte, alpha, is left out of
        // the result.
        var o = (yFromTop * image.Width + x) * 4;
        return (image.Data[o], image.Data[o + 1], image.Data[o + 2]);
    }
}
