/*
 * Checks the start failure panel from two sides. One test builds a small scene in this process,
 * has WindowShot.Take write its picture and compares that with a stored reference. The other
 * starts the qpnt program as a child process on a game it cannot start, then reads the exit code,
 * the error output and one pixel of the screenshot. Both write under a random folder in the temp
 * path, which Dispose removes after each test.
 */
using System.Numerics;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine;
using StbImageSharp;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// The panel that says a game cannot start, in a real window under Xvfb: against the reference
/// picture, and shown by a real `qpnt run` of a broken game, whose window run then ends with exit code 3.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartFailurePanelTests : IDisposable
{
    private static readonly (int, int, int) PanelColour = (60, 24, 28);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly SharedDisplay _display;

    public StartFailurePanelTests(SharedDisplay display) => _display = display;

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that failed before writing
        // anything must skip it.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_panel_over_the_game_matches_the_reference()
    {
        var shot = WindowShot.Take(_root, "panel.png", () =>
        {
            var root = new SceneObject("Game", new RectTransform());
            root.AddComponent<Canvas>();
            UiParts.Box((RectTransform)root.Transform, "Backdrop", Vector2.Zero, Vector2.One, Color.FromBytes(40, 120, 90));
            StartFailurePanel.Show("HotFixProject.dll has no type HotFixProject.Game (it has MyGame.Game); the shell starts the game by calling "
                + "the static method GameStart() of the class Game in the namespace HotFixProject.", "/home/ann/.local/share/qpnt/data/logs/qpnt-20261226-101500-000-4242.log");
        });

        // A pixel counts as different when a channel is off by more than 24; a 375x667 picture has
        // 250125 pixels, so up to 1250 of them may be.
        ReferencePicture.AssertMatches(shot, "start-failure-panel", 24, 0.005);
    }

    [Fact]
    public void A_window_run_of_a_broken_game_shows_the_panel_and_ends_with_exit_code_3()
    {
        // Only the namespace changes, so the assembly is still HotFixProject.dll but holds
        // MyGame.Game, which is the mismatch the expected error line names.
        using var game = new CompiledGame(CompiledGame.Logging("never").Replace("namespace HotFixProject;", "namespace MyGame;"));
        var shot = Path.Combine(_root, "shot.png");
        var r = QpntProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = _display.Display },
            "run", game.GameDir, "--size", "375x667", "--screenshot", shot, "--at-frame", "90", "--data", game.DataDir);
        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}\n{r.Output}{r.Error}");
        Assert.Contains("ERROR [boot] the game cannot start: HotFixProject.dll has no type HotFixProject.Game (it has MyGame.Game)", r.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Inside the panel, left of its texts, halfway down.
        var o = (333 * image.Width + 20) * 4;
        // At 375 pixels wide, row 333 and column 20 give pixel 124895, so its red byte is at
        // 499580. The match is exact, without tolerance.
        Assert.Equal(PanelColour, (image.Data[o], image.Data[o + 1], image.Data[o + 2]));
    }
}
