/*
 * Builds the caret or selection boxes of a focused input field by laying out the label's text
 * again with the label's own settings. The label may hold only a window of the field's text, so
 * field indices are shifted by DrawStart before they index the generated characters. InputField
 * creates this graphic, sets Field and Label, and marks it dirty when the caret moves or blinks;
 * it also calls Layout to find the character under the pointer.
 */
using System.Numerics;

namespace Qpnt.Engine;

/// <summary>Draws an input field's caret or selection behind its text, laid out exactly as the text is.</summary>
internal sealed class InputCaretGraphic : MaskableGraphic
{
    private readonly TextGenerator _generator = new();

    public InputField? Field { get; set; }

    public Text? Label { get; set; }

    /// <summary>Keeps this rectangle on the label's.</summary>
    public void Follow(RectTransform label)
    {
        var rt = RectTransform;
        rt.AnchorMin = label.AnchorMin;
        rt.AnchorMax = label.AnchorMax;
        rt.Pivot = label.Pivot;
        rt.SizeDelta = label.SizeDelta;
        rt.AnchoredPosition = label.AnchoredPosition;
        if (rt.LocalScale != label.LocalScale) rt.LocalScale = label.LocalScale;
    }

    /// <summary>The label's layout of its current value.</summary>
    public TextGenerator Layout()
    {
        var label = Label!;
        // The size is scaled to the generator's pixels, so callers must divide positions by
        // PixelsPerUnit.
        var settings = label.GetGenerationSettings(label.RectTransform.Rect.Size * label.PixelsPerUnit);
        _generator.Populate(label.Value, settings);
        return _generator;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (Field is not { IsFocused: true } field || Label is not { IsAlive: true } label) return;
        var gen = Layout();
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (chars.Count == 0 || lines.Count == 0) return;
        var k = 1f / label.PixelsPerUnit;
        // With DrawStart 10, a caret at index 12 of the field is character 2 of the label.
        int a = field.AnchorIndex - field.DrawStart, f = field.FocusIndex - field.DrawStart;
        if (a != f)
        {
            // A selection reaching outside the shown window is cut off at its edges.
            var from = Math.Clamp(Math.Min(a, f), 0, chars.Count - 1);
            var to = Math.Clamp(Math.Max(a, f), 0, chars.Count - 1);
            var c = field.SelectionColor.ToColor32();
            for (var i = from; i < to;)
            {
                // Makes one box per line; the inner loop takes at least one character, so the
                // outer loop ends.
                var line = chars[i].Line;
                var left = chars[i].CursorPos.X;
                var right = left;
                for (; i < to && chars[i].Line == line; i++) right = chars[i].CursorPos.X + chars[i].CharWidth;
                AddBox(mesh, left * k, right * k, lines[line].TopY * k, (lines[line].TopY - lines[line].Height) * k, c);
            }
            return;
        }
        if (!field.CaretShown) return;
        var at = chars[Math.Clamp(f, 0, chars.Count - 1)];
        var ln = lines[Math.Clamp(at.Line, 0, lines.Count - 1)];
        var x = at.CursorPos.X * k;
        AddBox(mesh, x, x + field.CaretWidth, ln.TopY * k, (ln.TopY - ln.Height) * k, field.CaretColor.ToColor32());
    }

    private static void AddBox(MeshBuilder mesh, float left, float right, float top, float bottom, Color32 c) =>
        mesh.AddQuad(Vertex(left, top, 0, 0, c), Vertex(right, top, 0, 0, c), Vertex(right, bottom, 0, 0, c), Vertex(left, bottom, 0, 0, c));
}
