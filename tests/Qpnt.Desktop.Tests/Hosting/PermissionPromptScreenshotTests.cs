using System.Numerics;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// The permission prompt over a game screen in a real window under Xvfb, against the reference
/// picture. QPNT_UPDATE_REFERENCES=1 writes the shot into the source tree instead (look at it first).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PermissionPromptScreenshotTests : IDisposable
{
    // A pixel differs when a channel is off by more than this; a few may (glyph edges).
    private const int ChannelTolerance = 24;
    private const double DifferingShare = 0.005;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public PermissionPromptScreenshotTests(SharedDisplay display) => _ = display;

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_prompt_drawn_over_the_game_matches_the_reference()
    {
        var outcomes = new List<PermissionOutcome>();
        var shot = WindowShot.Take(_root, "prompt.png", () =>
        {
            GameScreen();
            new WindowPermissionPrompt().Ask("android.permission.RECORD_AUDIO", outcomes.Add);
        });
        Assert.Empty(outcomes);

        ReferencePicture.AssertMatches(shot, "permission-prompt", ChannelTolerance, DifferingShare);
    }

    // Something of a game under the prompt: a backdrop, a title and a button.
    private static void GameScreen()
    {
        var root = new SceneObject("Game", new RectTransform());
        root.AddComponent<Canvas>();
        var rect = (RectTransform)root.Transform;
        UiParts.Box(rect, "Backdrop", Vector2.Zero, Vector2.One, Color.FromBytes(40, 120, 90));
        UiParts.Box(rect, "Button", new Vector2(0.2f, 0.12f), new Vector2(0.8f, 0.2f), Color.FromBytes(230, 170, 40));
        var title = UiParts.Child(rect, "Title", new Vector2(0, 0.82f), new Vector2(1, 0.92f)).SceneObject.AddComponent<Text>();
        title.Value = "Voice chat";
        title.FontSize = 64;
        title.Alignment = TextAnchor.MiddleCenter;
    }
}
