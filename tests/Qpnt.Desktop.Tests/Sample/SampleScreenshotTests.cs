using Qpnt.Desktop.Tests.GameRun;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>
/// Each screen of the sample game in a real window under Xvfb, against its reference image. The
/// game holds the screen named by QPNT_SAMPLE_SCREEN still (no servers, its clock stopped, the
/// hero in its first pose), so the frame taken is the same in every run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleScreenshotTests : IDisposable
{
    // A pixel differs when a channel is off by more than this; a few may (glyph edges).
    private const int ChannelTolerance = 24;
    private const double DifferingShare = 0.005;

    private readonly SampleGameFolder _game = new();
    private readonly SharedDisplay _display;

    public SampleScreenshotTests(SharedDisplay display) => _display = display;

    public void Dispose() => _game.Dispose();

    /// <summary>Rows: the held screen, the frame taken (well after the screen is up), the line that says it is up.</summary>
    [Theory]
    [InlineData("loading", 60, "[game] loading screen held")]
    [InlineData("menu", 120, "[game] menu screen held")]
    [InlineData("settings-he", 120, "[game] settings screen held")]
    [InlineData("round", 120, "[game] round screen held")]
    public void The_held_screen_matches_its_reference(string screen, int frame, string held)
    {
        var shot = Path.Combine(_game.Root, screen + ".png");
        var r = QpntProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["QPNT_SAMPLE_SCREEN"] = screen },
            "run", _game.GameDir, "--size", "375x667", "--screenshot", shot, "--at-frame", frame.ToString(), "--data", _game.DataDir);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains(held, r.Output);
        // Nothing went wrong on the way: the only error lines are the boot's report of its paths, and no warnings of the shell or game.
        Assert.All(r.Error.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)), l => Assert.Contains("--------------------", l));
        Assert.DoesNotContain("WARN  [shell]", r.Output + r.Error);

        ReferencePicture.AssertMatches(shot, screen, ChannelTolerance, DifferingShare);
    }
}
