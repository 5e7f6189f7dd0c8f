/*
 * Registers a scene under a fixed name; building it makes a canvas root with a raycaster and this
 * behaviour. Awake then fills that canvas with labels and a button, and Update rewrites the clock
 * label that Awake kept. The click count lives in the instance, so a newly built scene counts from
 * zero again.
 */
using System.Numerics;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// What a run shows before any game is there: a title, the frame clock and a button that counts
/// clicks, so a window run proves drawing, text and input end to end.
/// </summary>
internal sealed class WelcomeScene : Behaviour
{
    public const string SceneName = "Welcome";

    private Text? _clock;
    private int _clicks;

    public static void Register() => SceneManager.RegisterScene(SceneName, _ =>
    {
        // The root gets a RectTransform because Awake casts its transform to one; with another
        // kind of transform that cast would throw.
        var root = new SceneObject("WelcomeCanvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<WelcomeScene>();
    });

    protected override void Awake()
    {
        var canvas = (RectTransform)Transform;
        UiParts.Box(canvas, "Background", Vector2.Zero, Vector2.One, Color.FromBytes(28, 32, 44)).RaycastTarget = false;
        Label(canvas, "Title", "qpnt", 96, new Vector2(0.5f, 0.7f), new Vector2(600, 140));
        Label(canvas, "Subtitle", "No game yet: the shell runs and waits.", 30, new Vector2(0.5f, 0.62f), new Vector2(680, 60));
        _clock = Label(canvas, "Clock", "", 26, new Vector2(0.5f, 0.56f), new Vector2(680, 50));

        var at = new Vector2(0.5f, 0.42f);
        var size = new Vector2(360, 100);
        var button = UiParts.Box(canvas, "Button", at, at, Color.FromBytes(70, 110, 200), size: size);
        var label = Label(button.RectTransform, "Label", "Click me", 36, new Vector2(0.5f, 0.5f), size);
        var click = button.SceneObject.AddComponent<Button>();
        // The count goes up before the text is formed, so the first click shows 1.
        click.OnClick.AddListener(() => label.Value = $"Clicked {++_clicks}×");
    }

    protected override void Update()
    {
        // True on frames 1, 16, 31 and so on, so the text is rebuilt on one frame in fifteen.
        if (_clock is not null && Time.FrameCount % 15 == 1)
            _clock.Value = $"frame {Time.FrameCount} · {Time.TimeSinceStart:F1} s";
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Vector2 anchor, Vector2 box) =>
        UiParts.Label(parent, name, value, size, Color.White, anchor, box);
}
