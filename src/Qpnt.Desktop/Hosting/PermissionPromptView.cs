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

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private Action<PermissionOutcome>? _answer;
    private Toggle? _dontAskAgain;
    private long _shownInFrame;

    /// <summary>Builds the prompt on a canvas above everything; <paramref name="answer"/> is called once, then the prompt goes.</summary>
    public static PermissionPromptView Show(string permission, Action<PermissionOutcome> answer)
    {
        var root = new SceneObject(ObjectName, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<GraphicRaycaster>();
        var rect = (RectTransform)root.Transform;

        UiParts.Box(rect, "Veil", Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.6f));
        var panel = UiParts.Box(rect, "Panel", Centre, Centre, Color.FromBytes(36, 38, 46), size: new Vector2(640, 460)).RectTransform;
        UiParts.Label(panel, "Title", "Allow this game to", 32, Color.FromBytes(200, 204, 216), Centre, new Vector2(600, 50), new Vector2(0, 150));
        UiParts.Label(panel, "Permission", Describe(permission), 44, Color.White, Centre, new Vector2(600, 64), new Vector2(0, 95));
        UiParts.Label(panel, "Name", permission, 22, Color.FromBytes(150, 156, 172), Centre, new Vector2(600, 36), new Vector2(0, 45));

        var toggle = UiParts.Box(panel, "DontAskAgain", Centre, Centre, Color.FromBytes(220, 222, 230), new Vector2(-170, -40), new Vector2(44, 44));
        var check = UiParts.Box(toggle.RectTransform, "Check", Vector2.Zero, Vector2.One, Color.FromBytes(70, 110, 200), size: new Vector2(-14, -14));
        check.RaycastTarget = false;
        UiParts.Label(panel, "DontAskAgainLabel", "Don't ask again", 28, Color.White, Centre, new Vector2(340, 44), new Vector2(40, -40))
            .Alignment = TextAnchor.MiddleLeft;
        var dontAskAgain = toggle.SceneObject.AddComponent<Toggle>();
        dontAskAgain.TargetGraphic = toggle;
        dontAskAgain.Graphic = check;
        check.CrossFadeAlpha(0f, 0f); // off at first: the switch shows its mark only once turned on

        var view = root.AddComponent<PermissionPromptView>();
        view._answer = answer;
        view._dontAskAgain = dontAskAgain;
        view._shownInFrame = Time.FrameCount;
        Button(panel, "Deny", new Vector2(-150, -150), Color.FromBytes(90, 94, 110), view.Deny);
        Button(panel, "Allow", new Vector2(150, -150), Color.FromBytes(70, 110, 200), () => view.Answer(PermissionOutcome.Granted));
        return view;
    }

    protected override void Update()
    {
        // Opened early in a frame (by work finished off the main thread), the prompt would otherwise
        // take a key of that frame, pressed before the player could see it.
        if (Time.FrameCount == _shownInFrame) return;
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

    private static void Button(RectTransform panel, string name, Vector2 position, Color color, Action click)
    {
        var size = new Vector2(260, 90);
        var image = UiParts.Box(panel, name, Centre, Centre, color, position, size);
        UiParts.Label(image.RectTransform, "Label", name, 34, Color.White, Centre, size);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(click);
    }
}
