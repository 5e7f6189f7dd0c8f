namespace Qpnt.Engine;

/// <summary>
/// Editable text shown through a <see cref="Text"/> component. A press focuses it (the whole text
/// selected, or the caret put where the press was when it had focus already); keys and typed
/// text then edit it until Return submits, Escape restores the text it had, or a press
/// elsewhere ends the edit. Every change raises <see cref="OnValueChanged"/>; the end of an
/// edit <see cref="OnEndEdit"/>; Return in a submitting field <see cref="OnSubmit"/> first.
/// </summary>
public partial class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IUpdateSelectedHandler
{
    private string _text = "";
    private string _original = "";
    private Text? _textComponent;
    private int _characterLimit;
    private bool _focused;
    private int _anchor, _focus; // selection: anchor where it began, focus where the caret is

    /// <summary>Raised with the new text after every change: typing, deleting, pasting, Escape, or setting <see cref="Text"/>.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends: Return, Escape, a press elsewhere, or <see cref="DeactivateInputField"/>.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Return is pressed in a field whose Return submits, before <see cref="OnEndEdit"/>.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The text component that shows the value (its rich text is switched off).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null) value.SupportRichText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty (a hint such as "Enter name…").</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The value. Setting it (from code) keeps only what the content type allows and raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Maximum characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit cannot be negative.");
            _characterLimit = value;
            if (value > 0 && _text.Length > value) SetText(_text[..value], notify: true);
        }
    }

    /// <summary>What the field accepts and whether it masks it; <see cref="InputContentType.Standard"/> by default. Applies to text entered or set from then on.</summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>One line or many, and whether Return submits; <see cref="InputLineType.SingleLine"/> by default.</summary>
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>When true, the text can be selected and copied but not typed, deleted, cut or pasted; false by default.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The character shown in place of each character of a password or PIN; '*' by default.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Focusing selects the whole text.</summary>
    public bool OnFocusSelectAll { get; set; } = true;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Colour of the caret; dark grey by default.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Colour drawn behind the selected text; a translucent light blue by default.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>True while the field has the keyboard, from focus until the edit ends.</summary>
    public bool IsFocused => _focused;

    /// <summary>True unless <see cref="LineType"/> is <see cref="InputLineType.SingleLine"/>.</summary>
    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Where the caret is, as an index into <see cref="Text"/>; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>Where the selection began, as an index into <see cref="Text"/> (clamped to its length); equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>Where the selection ends, as an index into <see cref="Text"/> (clamped to its length): the caret's place.</summary>
    public int SelectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.CurrentSelected != SceneObject) EventSystem.SetSelected(SceneObject);
        else Activate();
    }

    /// <summary>Ends the edit: the field loses the keyboard and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _focus;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    private void Activate()
    {
        if (_focused) return;
        _focused = true;
        _original = _text;
        if (OnFocusSelectAll)
        {
            _anchor = 0;
            _focus = _text.Length;
        }
        else _anchor = _focus = _text.Length;
        CaretMoved();
    }

    /// <summary>Shows the selected state and, if the field is interactable, gives it the keyboard.</summary>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Activate();
    }

    /// <summary>Ends the edit, raising <see cref="OnEndEdit"/>, and leaves the selected state.</summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Ends the edit and gives up the selection.</summary>
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        if (EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
        base.OnDisable();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = Filter(value, 0, "");
        if (_characterLimit > 0 && filtered.Length > _characterLimit) filtered = filtered[.._characterLimit];
        if (filtered == _text) return;
        _text = filtered;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }
}
