namespace Qpnt.Engine;

/// <summary>
/// A font's code point to glyph map, flattened into ranges searched by bisection. Built from
/// a cmap subtable of format 4 (the Basic Multilingual Plane) or 12 (all planes).
/// </summary>
internal sealed class CharacterMap
{
    // Each range maps [Start, End] either to Start + Delta (Glyphs null) or by a table.
    private readonly int[] _starts;
    private readonly int[] _ends;
    private readonly int[] _deltas;
    private readonly ushort[]?[] _tables;
    private readonly int _mask;

    private CharacterMap(List<(int Start, int End, int Delta, ushort[]? Table)> ranges, int mask)
    {
        _mask = mask;
        ranges.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        _starts = ranges.Select(r => r.Start).ToArray();
        _ends = ranges.Select(r => r.End).ToArray();
        _deltas = ranges.Select(r => r.Delta).ToArray();
        _tables = ranges.Select(r => r.Table).ToArray();
    }

    public static CharacterMap Empty { get; } = new(new(), 0xFFFF);

    public int Lookup(int codepoint)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint < _starts[mid]) hi = mid - 1;
            else if (codepoint > _ends[mid]) lo = mid + 1;
            else
            {
                var table = _tables[mid];
                if (table is null) return (codepoint + _deltas[mid]) & _mask;
                var g = table[codepoint - _starts[mid]];
                return g == 0 ? 0 : (g + _deltas[mid]) & 0xFFFF;
            }
        }
        return 0;
    }

    /// <summary>Format 4: segments of 16-bit codes with a delta or an index into a glyph array.</summary>
    public static CharacterMap FromFormat4(ReadOnlySpan<byte> font, int at)
    {
        var length = FontBytes.U16(font, at + 2);
        var segX2 = FontBytes.U16(font, at + 6);
        var seg = segX2 / 2;
        var ends = at + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        var end = at + length;
        var ranges = new List<(int, int, int, ushort[]?)>(seg);
        for (var i = 0; i < seg; i++)
        {
            int e = FontBytes.U16(font, ends + 2 * i), s = FontBytes.U16(font, starts + 2 * i);
            int delta = FontBytes.I16(font, deltas + 2 * i), ro = FontBytes.U16(font, rangeOffsets + 2 * i);
            if (s > e || s == 0xFFFF) continue;
            if (ro == 0)
            {
                ranges.Add((s, e, delta, null));
                continue;
            }
            var table = new ushort[e - s + 1];
            var first = rangeOffsets + 2 * i + ro;
            for (var c = 0; c < table.Length; c++)
            {
                var p = first + 2 * c;
                table[c] = p + 1 < end && p + 1 < font.Length ? FontBytes.U16(font, p) : (ushort)0;
            }
            ranges.Add((s, e, delta, table));
        }
        return new CharacterMap(ranges, 0xFFFF);
    }

    /// <summary>Format 12: groups of 32-bit codes mapped to consecutive glyphs.</summary>
    public static CharacterMap FromFormat12(ReadOnlySpan<byte> font, int at)
    {
        var groups = (int)FontBytes.U32(font, at + 12);
        var ranges = new List<(int, int, int, ushort[]?)>(groups);
        for (var i = 0; i < groups; i++)
        {
            var g = at + 16 + 12 * i;
            int s = (int)FontBytes.U32(font, g), e = (int)FontBytes.U32(font, g + 4), glyph = (int)FontBytes.U32(font, g + 8);
            if (s > e || s < 0) continue;
            ranges.Add((s, e, glyph - s, null));
        }
        return new CharacterMap(ranges, int.MaxValue);
    }
}
