using System.Numerics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The permission prompt drawn over the game: a veil that keeps presses off the game, a panel
/// naming the permission, a "Don't ask again" switch and the buttons Deny and Allow. Enter allows,
/// Escape denies. Deny with the switch on is the third outcome, denied for good. The game's own key
/// listeners see those keys too: the engine has no way to hold a key back from them.
/// </summary>
internal sealed class PermissionPromptView : Behaviour
{
    public const string ObjectName = "HostPermissionPrompt";

    private Action<PermissionOutcome>? _answer;
    private Toggle? _dontAskAgain;

    /// <summary>Builds the prompt on a canvas above everything; <paramref name="answer"/> is called once, then the prompt goes.</summary>
    public static PermissionPromptView Show(string permission, Action<PermissionOutcome> answer)
    {
        var root = new SceneObject(ObjectName, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<GraphicRaycaster>();
        var rect = (RectTransform)root.Transform;

        Box(rect, "Veil", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        var panel = Box(rect, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 460),
            Color.FromBytes(36, 38, 46)).RectTransform;
        Label(panel, "Title", "Allow this game to", 32, Color.FromBytes(200, 204, 216), new Vector2(0, 150), new Vector2(600, 50));
        Label(panel, "Permission", Describe(permission), 44, Color.White, new Vector2(0, 95), new Vector2(600, 64));
        Label(panel, "Name", permission, 22, Color.FromBytes(150, 156, 172), new Vector2(0, 45), new Vector2(600, 36));

        var toggle = Box(panel, "DontAskAgain", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-170, -40), new Vector2(44, 44),
            Color.FromBytes(220, 222, 230));
        var check = Box(toggle.RectTransform, "Check", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14, -14), Color.FromBytes(70, 110, 200));
        check.RaycastTarget = false;
        Label(panel, "DontAskAgainLabel", "Don't ask again", 28, Color.White, new Vector2(40, -40), new Vector2(340, 44)).Alignment =
            TextAnchor.MiddleLeft;
        var dontAskAgain = toggle.SceneObject.AddComponent<Toggle>();
        dontAskAgain.TargetGraphic = toggle;
        dontAskAgain.Graphic = check;
        check.CrossFadeAlpha(0f, 0f); // off at first: the switch shows its mark only once turned on

        var view = root.AddComponent<PermissionPromptView>();
        view._answer = answer;
        view._dontAskAgain = dontAskAgain;
        view.Button(panel, "Deny", new Vector2(-150, -150), Color.FromBytes(90, 94, 110), view.Deny);
        view.Button(panel, "Allow", new Vector2(150, -150), Color.FromBytes(70, 110, 200), () => view.Answer(PermissionOutcome.Granted));
        return view;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Answer(PermissionOutcome.Granted);
        else if (Input.GetKeyDown(KeyCode.Escape)) Deny();
    }

    private void Deny() => Answer(_dontAskAgain?.IsOn == true ? PermissionOutcome.DeniedAndDontAskAgain : PermissionOutcome.Denied);

    private void Answer(PermissionOutcome outcome)
    {
        if (_answer is not { } answer) return;
        _answer = null;
        EngineObject.Destroy(SceneObject);
        answer(outcome);
    }

    /// <summary>"android.permission.RECORD_AUDIO" → "Record audio".</summary>
    internal static string Describe(string permission)
    {
        var last = permission[(permission.LastIndexOf('.') + 1)..].Replace('_', ' ').Trim().ToLowerInvariant();
        return last.Length == 0 ? permission : char.ToUpperInvariant(last[0]) + last[1..];
    }

    private void Button(RectTransform panel, string name, Vector2 position, Color color, Action click)
    {
        var image = Box(panel, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(260, 90), color);
        Label(image.RectTransform, "Label", name, 34, Color.White, Vector2.Zero, new Vector2(260, 90));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(click);
    }

    // A filled rectangle: anchored between anchorMin and anchorMax, moved by position, grown by size.
    private static Image Box(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var so = new SceneObject(name, new RectTransform());
        var rect = (RectTransform)so.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = so.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Color color, Vector2 position, Vector2 box)
    {
        var so = new SceneObject(name, new RectTransform());
        var rect = (RectTransform)so.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = box;
        var text = so.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
