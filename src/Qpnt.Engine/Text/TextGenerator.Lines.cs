namespace Qpnt.Engine;

public sealed partial class TextGenerator
{
    /// <summary>One line: characters [Start, End), its width, the width alignment uses, its height and ascent.</summary>
    private readonly record struct LineSpan(int Start, int End, float Width, float AlignWidth, float Height, float Ascent);

    private readonly List<LineSpan> _spans = new();

    /// <summary>
    /// Greedy line breaking: a line ends at a line break, or when the next glyph would pass
    /// <paramref name="width"/> (with <paramref name="wrap"/>), at the last space or CJK boundary
    /// on the line, else right before that glyph. Spaces never start a wrapped line's overflow.
    /// </summary>
    private void BreakLines(bool wrap, float width)
    {
        _spans.Clear();
        int start = 0, breakAt = -1;
        var lineWidth = 0f;
        var hasGlyph = false;
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind == TextItemKind.LineBreak)
            {
                AddLine(start, i + 1, wrapped: false);
                start = i + 1;
                lineWidth = 0f;
                breakAt = -1;
                hasGlyph = false;
                continue;
            }
            if (it.Kind == TextItemKind.Hidden) continue;
            var cjk = it.Kind == TextItemKind.Glyph && IsBreakableAnywhere(it.Codepoint);
            if (cjk && i > start) breakAt = i;
            if (wrap && it.Kind == TextItemKind.Glyph && hasGlyph && lineWidth + it.Advance > width + 0.001f)
            {
                var end = breakAt > start ? breakAt : i;
                AddLine(start, end, wrapped: true);
                start = end;
                breakAt = -1;
                lineWidth = 0f;
                hasGlyph = false;
                for (var k = start; k < i; k++)
                {
                    if (_items[k].Kind is not (TextItemKind.Glyph or TextItemKind.Space)) continue;
                    lineWidth += _items[k].Advance;
                    hasGlyph |= _items[k].Kind == TextItemKind.Glyph;
                }
            }
            lineWidth += it.Advance;
            if (it.Kind == TextItemKind.Space) breakAt = i + 1;
            else
            {
                hasGlyph = true;
                if (cjk) breakAt = i + 1;
            }
        }
        AddLine(start, _count, wrapped: false);
    }

    private void AddLine(int start, int end, bool wrapped)
    {
        float width = 0f, height = 0f, ascent = 0f;
        var any = false;
        for (var i = start; i < end; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind is TextItemKind.Glyph or TextItemKind.Space) width += it.Advance;
            if (it.Kind == TextItemKind.Hidden) continue;
            height = Math.Max(height, _font.LineHeight(it.Size));
            ascent = Math.Max(ascent, _font.Ascent(it.Size));
            any = true;
        }
        if (!any)
        {
            var size = start < _count ? _items[start].Size : _count > 0 ? _items[_count - 1].Size : _baseSize;
            height = _font.LineHeight(size);
            ascent = _font.Ascent(size);
        }
        var align = width;
        if (wrapped)
            for (var i = end - 1; i >= start && _items[i].Kind is TextItemKind.Space or TextItemKind.Hidden; i--)
                if (_items[i].Kind == TextItemKind.Space) align -= _items[i].Advance;
        _spans.Add(new LineSpan(start, end, width, align, height, ascent));
    }

    /// <summary>Scripts written without spaces: a line may break before or after any of their characters.</summary>
    private static bool IsBreakableAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
