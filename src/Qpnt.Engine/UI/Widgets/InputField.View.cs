using System.Numerics;

namespace Qpnt.Engine;

public partial class InputField
{
    private readonly TextGenerator _measure = new();
    private int _drawStart, _drawEnd, _windowStart;
    private InputCaretGraphic? _caret;
    private double _blinkStart;
    private bool _caretShown = true;

    /// <summary>The first character of <see cref="Text"/> shown: a single line longer than the field scrolls to keep the caret in view.</summary>
    internal int DrawStart => _drawStart;

    internal bool CaretShown => _caretShown;

    internal int AnchorIndex => _anchor;

    internal int FocusIndex => _focus;

    private string DisplayText => IsMasked ? new string(AsteriskChar, _text.Length) : _text;

    private void CaretMoved()
    {
        _blinkStart = Time.TimeSinceStart;
        _caretShown = true;
        UpdateLabel();
    }

    /// <summary>Shows the value (or its window) in the text component and the placeholder while empty.</summary>
    protected void UpdateLabel()
    {
        if (!IsAttached) return;
        if (Placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
        var label = _textComponent;
        if (label is not { IsAlive: true }) return;
        var display = DisplayText;
        _drawStart = 0;
        _drawEnd = display.Length;
        if (!MultiLine && display.Length > 0) FitWindow(label, display);
        label.Value = display[_drawStart.._drawEnd];
        EnsureCaret(label);
        _caret?.SetVerticesDirty();
    }

    /// <summary>Picks the part of a single line that fits the label and contains the caret.</summary>
    private void FitWindow(Text label, string display)
    {
        var settings = label.GetGenerationSettings(Vector2.Zero);
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        _measure.Populate(display, settings);
        var chars = _measure.Characters;
        if (chars.Count < display.Length + 1) return;
        var room = label.RectTransform.Rect.Width * label.PixelsPerUnit;
        float X(int i) => chars[i].CursorPos.X;
        if (X(display.Length) - X(0) <= room)
        {
            _windowStart = 0;
            return;
        }
        var start = Math.Clamp(_windowStart, 0, display.Length);
        var caret = _focused ? _focus : 0;
        if (caret < start) start = caret;
        while (start < caret && X(caret) - X(start) > room) start++;
        var end = start;
        while (end < display.Length && X(end + 1) - X(start) <= room) end++;
        while (end == display.Length && start > 0 && X(end) - X(start - 1) <= room) start--;
        _windowStart = start;
        _drawStart = start;
        _drawEnd = end;
    }

    private void EnsureCaret(Text label)
    {
        if (_caret is { IsAlive: true } || label.Transform.Parent is not RectTransform parent) return;
        var rt = new RectTransform();
        var so = new SceneObject("Caret", rt);
        rt.SetParent(parent, worldPositionStays: false);
        rt.SiblingIndex = label.Transform.SiblingIndex; // behind the text
        so.AddComponent<LayoutElement>().IgnoreLayout = true;
        _caret = so.AddComponent<InputCaretGraphic>();
        _caret.Field = this;
        _caret.Label = label;
        _caret.RaycastTarget = false;
    }

    /// <summary>Keeps the caret over the text and blinks it at <see cref="CaretBlinkRate"/>.</summary>
    protected internal override void Update()
    {
        if (_caret is { IsAlive: true } caret)
        {
            if (_textComponent is { IsAlive: true } label) caret.Follow(label.RectTransform);
            var shown = !_focused || CaretBlinkRate <= 0 || (Time.TimeSinceStart - _blinkStart) * CaretBlinkRate % 1.0 < 0.5;
            if (shown != _caretShown)
            {
                _caretShown = shown;
                caret.SetVerticesDirty();
            }
        }
    }

    /// <summary>Focuses the field; a press in a field that had focus already puts the caret there (Shift extends the selection).</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        var wasFocused = _focused;
        EventSystem.SetSelected(SceneObject);
        if (!wasFocused || !_focused) return;
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        MoveCaret(IndexAt(eventData.Position, eventData.PressEventCamera), shift);
    }

    /// <summary>Does nothing; the drag is handled in <see cref="OnDrag"/>.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Extends the selection to the character under the pointer while the field has focus.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_focused) MoveCaret(IndexAt(eventData.Position, eventData.PressEventCamera), extend: true);
    }

    /// <summary>Does nothing; the selection stays where the drag left it.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>The index into <see cref="Text"/> nearest a screen point.</summary>
    private int IndexAt(Vector2 screen, Camera? camera)
    {
        var label = _textComponent;
        if (label is not { IsAlive: true } || _caret is null) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screen, camera, out var local)) return _focus;
        var gen = _caret.Layout();
        var p = local * label.PixelsPerUnit;
        var lines = gen.Lines;
        var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return _drawStart;
        var line = lines.Count - 1;
        for (var l = 0; l < lines.Count; l++)
            if (p.Y >= lines[l].TopY - lines[l].Height)
            {
                line = l;
                break;
            }
        var from = lines[line].StartCharIdx;
        var to = line + 1 < lines.Count ? lines[line + 1].StartCharIdx - 1 : chars.Count - 1;
        var index = to;
        for (var i = from; i < to && i < chars.Count; i++)
            if (p.X < chars[i].CursorPos.X + chars[i].CharWidth / 2)
            {
                index = i;
                break;
            }
        return Math.Clamp(_drawStart + index, 0, _text.Length);
    }
}
