/*
 * Turns a text into one TextItem per UTF-16 character, holding its kind, font, glyph, size, colour
 * and advance. Prepare walks the text once, lets Apply change the running format at each tag and
 * Classify sort what remains. Populate and the preferred-size methods call it before BreakLines,
 * which reads the items and count it leaves in the fields. Each call overwrites the previous
 * text's items.
 */
namespace Qpnt.Engine;

public sealed partial class TextGenerator
{
    /// <summary>Synthetic bold widens every glyph by this fraction of the em.</summary>
    internal const float BoldAdvance = 0.04f;

    /// <summary>
    /// Reused between texts, so entries from _count on may be left over from a longer one.
    /// </summary>
    private TextItem[] _items = new TextItem[64];
    private int _count;
    /// <summary>
    /// Set once Prepare has found a font; line heights and ascents come from it even where a
    /// fallback font supplies the glyph.
    /// </summary>
    private Font _font = null!;
    private float _baseSize;
    private readonly List<float> _sizeStack = new();
    private readonly List<Color32> _colorStack = new();

    /// <summary>Formatting and advances for every character; false when there is no font.</summary>
    private bool Prepare(string text, in TextGenerationSettings s)
    {
        _count = 0;
        var font = s.Font ?? Font.Default;
        if (font is null) return false;
        _font = font;
        // Old items need no copying, since the loop writes every index below the text's length. A
        // text of 100 characters replaces 64 slots with 128.
        if (_items.Length < text.Length) _items = new TextItem[Math.Max(text.Length, _items.Length * 2)];
        _sizeStack.Clear();
        _colorStack.Clear();
        var size = s.FontSize * s.ScaleFactor;
        _baseSize = size;
        var colour = s.Color.ToColor32();
        int bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        var previous = -1;
        for (var i = 0; i < text.Length;)
        {
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            // A tag that Apply refuses, such as a closing tag with nothing open, falls through and
            // its characters are laid out as plain text.
            if (s.RichText && text[i] == '<' && RichTextParser.TryReadTag(text, i, out var length, out var tag)
                && Apply(tag, ref size, ref colour, ref bold, ref italic, s.ScaleFactor))
            {
                // Tag characters keep their slots so that item n stays character n.
                for (var k = 0; k < length; k++) _items[i + k] = new TextItem { Kind = TextItemKind.Hidden, Size = size, Style = style, Color = colour };
                i += length;
                continue;
            }
            var ch = text[i];
            int cp = ch;
            var units = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                units = 2;
            }
            ref var it = ref _items[i];
            it = new TextItem { Codepoint = cp, Size = size, Style = style, Color = colour, Kind = Classify(cp) };
            if (it.Kind is TextItemKind.Glyph or TextItemKind.Space)
            {
                var measured = cp == '\t' ? ' ' : cp;
                var f = font.Resolve(measured);
                var face = f.Face;
                it.Font = f;
                it.Glyph = face.GlyphIndex(measured);
                // Font units become pixels: 1000 units in a 2000-unit em at size 28 give 14. A tab
                // is four spaces wide.
                it.Advance = face.Advance(it.Glyph) * size / face.UnitsPerEm * (cp == '\t' ? 4 : 1);
                if ((style & FontStyle.Bold) != 0 && it.Kind == TextItemKind.Glyph) it.Advance += size * BoldAdvance;
                if (previous >= 0 && face.HasKerning)
                {
                    ref var p = ref _items[previous];
                    // Kerning goes into the earlier item's advance, moving the current glyph's pen
                    // position. Tags leave previous alone, so a pair is kerned across them if font
                    // and size match.
                    if (p.Font == f && p.Size == size) p.Advance += face.Kerning(p.Glyph, it.Glyph) * size / face.UnitsPerEm;
                }
                previous = i;
            }
            else previous = -1;
            if (units == 2) _items[i + 1] = new TextItem { Kind = TextItemKind.Hidden, Size = size, Style = style, Color = colour };
            i += units;
        }
        _count = text.Length;
        return true;
    }

    private static TextItemKind Classify(int cp) => cp switch
    {
        '\n' => TextItemKind.LineBreak,
        ' ' or '\t' or '\u00A0' or '\u3000' or '\u2002' or '\u2003' or '\u2009' => TextItemKind.Space,
        < 0x20 or 0x7F => TextItemKind.Hidden,
        _ => TextItemKind.Glyph,
    };

    private bool Apply(in RichTag tag, ref float size, ref Color32 colour, ref int bold, ref int italic, float scale)
    {
        switch (tag.Kind)
        {
            case RichTagKind.Bold:
                if (tag.Closing && bold == 0) return false;
                // A count rather than a flag keeps the outer tag in force when nested ones close.
                bold += tag.Closing ? -1 : 1;
                return true;
            case RichTagKind.Italic:
                if (tag.Closing && italic == 0) return false;
                italic += tag.Closing ? -1 : 1;
                return true;
            case RichTagKind.Size:
                if (tag.Closing)
                {
                    if (_sizeStack.Count == 0) return false;
                    size = _sizeStack[^1];
                    _sizeStack.RemoveAt(_sizeStack.Count - 1);
                }
                else
                {
                    // The stack holds sizes already scaled: at scale 2, 14 is saved as 28, a size
                    // tag of 20 gives 40, and closing restores 28.
                    _sizeStack.Add(size);
                    size = tag.Size * scale;
                }
                return true;
            default:
                if (tag.Closing)
                {
                    if (_colorStack.Count == 0) return false;
                    colour = _colorStack[^1];
                    _colorStack.RemoveAt(_colorStack.Count - 1);
                }
                else
                {
                    _colorStack.Add(colour);
                    colour = tag.Colour;
                }
                return true;
        }
    }
}
