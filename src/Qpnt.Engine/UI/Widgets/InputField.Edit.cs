/*
 * Applies the keyboard to a focused input field. OnUpdateSelected handles the editing keys first
 * and the typed text after them, and HandleKey turns each key into a caret move, an edit, a
 * clipboard action or the end of editing. Edits go through Insert or Remove, which set the text
 * and caret before Changed refreshes the label and tells listeners. _anchor and _focus are indices
 * into _text; they are equal when nothing is selected, and either may be the larger.
 */
using System.Text;

namespace Qpnt.Engine;

public partial class InputField
{
    /// <summary>
    /// Keys that fire in the same frame are handled in this order, not in the order they were
    /// pressed.
    /// </summary>
    private static readonly KeyCode[] EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down,
        KeyCode.Home, KeyCode.End, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape,
    };

    /// <summary>The frame's keys and typed text, while the field has the keyboard.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var state = UISystem.Current.Input;
        foreach (var key in EditKeys)
        {
            if (!state.DownOrRepeated(key)) continue;
            // Text typed in the same frame is dropped, and the event is not marked as used.
            if (!HandleKey(key, ctrl, shift)) return; // the edit ended
        }
        var typed = Input.InputString;
        // Ctrl or Command blocks typed text, so a shortcut does not also insert its letter.
        if (typed.Length > 0 && !ctrl && !ReadOnly) Insert(typed);
        eventData.Use();
    }

    /// <summary>One key; false when it ended the edit.</summary>
    private bool HandleKey(KeyCode key, bool ctrl, bool shift)
    {
        // A key whose condition fails, such as A without Ctrl, matches no case and leaves the edit
        // running.
        switch (key)
        {
            case KeyCode.Backspace when !ReadOnly:
                if (HasSelection) DeleteSelection();
                else if (_focus > 0) Remove(PreviousStop(_focus), _focus);
                return true;
            case KeyCode.Delete when !ReadOnly:
                if (HasSelection) DeleteSelection();
                else if (_focus < _text.Length) Remove(_focus, NextStop(_focus));
                return true;
            case KeyCode.Left:
                // Without Shift, a selection collapses to its left edge: anchor 5 and focus 2 give
                // a caret at 2, not 1.
                MoveCaret(HasSelection && !shift ? Math.Min(_anchor, _focus) : PreviousStop(_focus), shift);
                return true;
            case KeyCode.Right:
                MoveCaret(HasSelection && !shift ? Math.Max(_anchor, _focus) : NextStop(_focus), shift);
                return true;
            case KeyCode.Home or KeyCode.Up:
                // Up goes to the start of the whole text even in a multi-line field; only Home
                // stops at the line start.
                MoveCaret(MultiLine && key == KeyCode.Home ? LineStart(_focus) : 0, shift);
                return true;
            case KeyCode.End or KeyCode.Down:
                MoveCaret(MultiLine && key == KeyCode.End ? LineEnd(_focus) : _text.Length, shift);
                return true;
            case KeyCode.A when ctrl:
                _anchor = 0;
                _focus = _text.Length;
                CaretMoved();
                return true;
            case KeyCode.C when ctrl:
                if (HasSelection && !IsMasked) Clipboard.Text = SelectedText;
                return true;
            case KeyCode.X when ctrl && !ReadOnly:
                // In a masked field the cut does nothing at all, so the selected text is not
                // deleted without a copy.
                if (HasSelection && !IsMasked)
                {
                    Clipboard.Text = SelectedText;
                    DeleteSelection();
                }
                return true;
            case KeyCode.V when ctrl && !ReadOnly:
                Insert(Clipboard.Text);
                return true;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (LineType == InputLineType.MultiLineNewline && !ReadOnly)
                {
                    Insert("\n");
                    return true;
                }
                // Listeners run before the edit ends.
                OnSubmit.Invoke(_text);
                EndEdit();
                return false;
            case KeyCode.Escape:
                SetText(_original, notify: true);
                EndEdit();
                return false;
        }
        return true;
    }

    private void EndEdit()
    {
        DeactivateInputField();
        // Checked first so that a selection already moved to another object is left alone.
        if (EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
    }

    private bool HasSelection => _anchor != _focus;

    private bool IsMasked => ContentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text[Math.Min(_anchor, _focus)..Math.Max(_anchor, _focus)];

    private void MoveCaret(int to, bool extend)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
        CaretMoved();
    }

    private void DeleteSelection() => Remove(Math.Min(_anchor, _focus), Math.Max(_anchor, _focus));

    /// <summary>
    /// Needs from to be no larger than to; the caret ends at from with nothing selected.
    /// </summary>
    private void Remove(int from, int to)
    {
        _text = _text.Remove(from, to - from);
        _anchor = _focus = from;
        Changed();
    }

    /// <summary>Inserts at the caret in place of the selection what the content type and limit allow.</summary>
    private void Insert(string typed)
    {
        var from = Math.Min(_anchor, _focus);
        // The filter and the limit both work on the text without the selection, so replaced
        // characters make room. With a limit of 5 and "ell" selected in "hello", typing "abcd"
        // leaves "ho", accepts "abc" and gives "habco".
        var rest = _text.Remove(from, Math.Max(_anchor, _focus) - from);
        var accepted = Filter(typed, from, rest);
        if (_characterLimit > 0) accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, _characterLimit - rest.Length))];
        // Returns without notifying only if nothing was selected either; otherwise the selection
        // is removed even when no typed character is accepted.
        if (accepted.Length == 0 && rest.Length == _text.Length) return;
        _text = rest.Insert(from, accepted);
        _anchor = _focus = from + accepted.Length;
        Changed();
    }

    private void Changed()
    {
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="input"/> that may stand at <paramref name="at"/> in <paramref name="current"/>.</summary>
    private string Filter(string input, int at, string current)
    {
        var sb = new StringBuilder(input.Length);
        // Both flags are updated as characters are accepted, so the rules also hold within one
        // paste: "1.2.3" into an empty decimal field gives "1.23".
        var hasPoint = current.Contains('.');
        var hasMinus = current.StartsWith('-');
        foreach (var ch in input)
        {
            // Counts accepted characters only, so pasting "x-5" at the start of an integer field
            // gives "-5".
            var pos = at + sb.Length;
            var ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !hasMinus),
                InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !hasMinus) || (ch == '.' && !hasPoint),
                InputContentType.Pin => char.IsAsciiDigit(ch),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => ch == '\n' ? MultiLine : !char.IsControl(ch),
            };
            if (!ok) continue;
            hasPoint |= ch == '.';
            hasMinus |= ch == '-';
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: after a letter and a pair, index 3 goes to 1.
    /// Stopping between the halves would let a deletion split them.
    /// </summary>
    private int PreviousStop(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int NextStop(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    /// <summary>
    /// The search starts before i, so a caret just in front of a newline stays on its own line: in
    /// "ab\ncd", 2 gives 0 and 4 gives 3.
    /// </summary>
    private int LineStart(int i)
    {
        var nl = i > 0 ? _text.LastIndexOf('\n', i - 1) : -1;
        return nl + 1;
    }

    /// <summary>
    /// Returns the index of the newline itself, or the text's length on the last line: in "ab\ncd",
    /// 0 gives 2 and 3 gives 5.
    /// </summary>
    private int LineEnd(int i)
    {
        var nl = _text.IndexOf('\n', i);
        return nl < 0 ? _text.Length : nl;
    }
}
