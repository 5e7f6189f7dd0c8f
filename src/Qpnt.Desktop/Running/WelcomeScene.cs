using System.Numerics;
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
        var root = new SceneObject("WelcomeCanvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<WelcomeScene>();
    });

    protected override void Awake()
    {
        var canvas = (RectTransform)Transform;
        var background = Panel(canvas, "Background", new Vector2(0, 0), new Vector2(1, 1), Color.FromBytes(28, 32, 44));
        background.GetComponent<Image>()!.RaycastTarget = false;
        Label(canvas, "Title", "qpnt", 96, new Vector2(0.5f, 0.7f), new Vector2(600, 140));
        Label(canvas, "Subtitle", "No game yet: the shell runs and waits.", 30, new Vector2(0.5f, 0.62f), new Vector2(680, 60));
        _clock = Label(canvas, "Clock", "", 26, new Vector2(0.5f, 0.56f), new Vector2(680, 50));

        var button = Panel(canvas, "Button", new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.42f), Color.FromBytes(70, 110, 200));
        var rect = (RectTransform)button.Transform;
        rect.SizeDelta = new Vector2(360, 100);
        var label = Label(rect, "Label", "Click me", 36, new Vector2(0.5f, 0.5f), new Vector2(360, 100));
        var click = button.AddComponent<Button>();
        click.OnClick.AddListener(() => label.Value = $"Clicked {++_clicks}×");
    }

    protected override void Update()
    {
        if (_clock is not null && Time.FrameCount % 15 == 1)
            _clock.Value = $"frame {Time.FrameCount} · {Time.TimeSinceStart:F1} s";
    }

    private static SceneObject Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var so = new SceneObject(name, new RectTransform());
        var rect = (RectTransform)so.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        so.AddComponent<Image>().Color = color;
        return so;
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Vector2 anchor, Vector2 box)
    {
        var so = new SceneObject(name, new RectTransform());
        var rect = (RectTransform)so.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = box;
        var text = so.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }
}
