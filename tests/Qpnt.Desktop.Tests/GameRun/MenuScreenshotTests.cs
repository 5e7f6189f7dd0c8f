/*
 * Starts the sample game in a window on the shared display, saves frame 30 as a PNG and compares
 * it with a stored reference. The test passes when few enough pixels differ noticeably in red,
 * green or blue. The shot is written under the game's temporary root, which Dispose deletes.
 */
using StbImageSharp;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>The sample's menu in a real window under Xvfb, against the reference image.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreenshotTests : IDisposable
{
    // A pixel differs when a channel is off by more than this; a few may (glyph edges).
    private const int ChannelTolerance = 24;
    /// <summary>
    /// At 375x667 there are 250125 pixels, so up to 1250 may differ.
    /// </summary>
    private const double DifferingShare = 0.005;

    private readonly SampleGameFolder _game = new();
    private readonly SharedDisplay _display;

    public MenuScreenshotTests(SharedDisplay display) => _display = display;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_menu_at_frame_30_matches_the_reference()
    {
        var shot = Path.Combine(_game.Root, "menu.png");
        var r = QpntProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = _display.Display },
            "run", _game.GameDir, "--size", "375x667", "--screenshot", shot, "--at-frame", "30", "--data", _game.DataDir);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("[game] menu shown", r.Output);

        var actual = Load(shot);
        var expected = Load(Path.Combine(AppContext.BaseDirectory, "GameRun", "menu.reference.png"));
        // Equal sizes are checked first, because the loop uses the reference's length to index
        // both images.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = 0;
        // Four bytes make a pixel; alpha, the fourth, is not compared. The break counts a pixel
        // once however many channels are off.
        for (var i = 0; i < expected.Data.Length; i += 4)
            for (var c = 0; c < 3; c++)
                if (Math.Abs(expected.Data[i + c] - actual.Data[i + c]) > ChannelTolerance)
                {
                    differing++;
                    break;
                }
        var share = differing / (double)(expected.Width * expected.Height);
        Assert.True(share <= DifferingShare, $"{differing} pixels ({share:P2}) differ from the reference; the shot is at {shot}.");
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
}
