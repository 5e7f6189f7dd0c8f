using System.Numerics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The desktop's native text input: a box over the game along the bottom of the window, as tall
/// as a phone's keyboard, focused at once. Return sends the text to the shell ("da_input" with
/// method "input" and "text"; the shell does not rely on it) and closes the box; Escape or a press
/// outside the field closes it without sending.
/// </summary>
internal sealed class WindowTextEntry : ITextEntry
{
    private const string ObjectName = "HostTextInput";

    private readonly GameChannel _game;
    private readonly float _keyboardHeight;
    private SceneObject? _root;

    // keyboardHeight: the box's height as a share of the screen height.
    public WindowTextEntry(GameChannel game, float keyboardHeight)
    {
        _game = game;
        _keyboardHeight = Math.Clamp(keyboardHeight, 0.1f, 0.9f);
    }

    public void Show(IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        if (!EngineObject.Alive(_root)) _root = Build(map.FirstOrDefault(e => e.Key == "text").Value ?? "");
        var field = _root!.Transform.Find("Panel/Field")!.SceneObject.GetComponent<InputField>()!;
        EventSystem.SetSelected(field.SceneObject);
        field.ActivateInputField();
        AndroidViews.KeyboardShown((int)MathF.Round(Screen.Height * _keyboardHeight));
    }

    private SceneObject Build(string text)
    {
        var root = new SceneObject(ObjectName, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<GraphicRaycaster>();

        var panel = UiParts.Box((RectTransform)root.Transform, "Panel", Vector2.Zero, new Vector2(1, _keyboardHeight), Color.FromBytes(36, 38, 46));
        var fieldBox = UiParts.Box(panel.RectTransform, "Field", new Vector2(0.04f, 0.62f), new Vector2(0.96f, 0.92f), Color.White);
        var label = UiParts.Child(fieldBox.RectTransform, "Text", Vector2.Zero, Vector2.One);
        label.OffsetMin = new Vector2(12, 0);
        var textComponent = label.SceneObject.AddComponent<Text>();
        textComponent.FontSize = 32;
        textComponent.Color = Color.Black;
        textComponent.Alignment = TextAnchor.MiddleLeft;
        textComponent.RaycastTarget = false;

        var field = fieldBox.SceneObject.AddComponent<InputField>();
        field.TextComponent = textComponent;
        field.SetTextWithoutNotify(text);
        field.OnSubmit.AddListener(value =>
        {
            _game.Send("da_input", w =>
            {
                w.WriteString("method", "input");
                w.WriteString("text", value);
            });
            Close();
        });
        field.OnEndEdit.AddListener(_ => Close());
        return root;
    }

    private void Close()
    {
        if (EngineObject.Alive(_root)) EngineObject.Destroy(_root);
        _root = null;
        AndroidViews.KeyboardHeight = 0;
    }
}
