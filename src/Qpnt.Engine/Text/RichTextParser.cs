/*
 * Recognises one rich-text tag at a position in a string and reports its kind, value and length.
 * TryReadTag splits the text between the angle brackets into name and value, then checks the value
 * with a float parse or TryParseColor. No state is kept between calls: an end tag is reported
 * whether or not its tag was opened, so matching pairs is up to the caller.
 */
using System.Globalization;

namespace Qpnt.Engine;

/// <summary>
/// Reads rich-text tags into per-character formatting: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, each closed by its end tag. A tag that is not
/// well formed, or an end tag with nothing open, is plain text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>If a known tag starts at <paramref name="at"/>, its length and meaning.</summary>
    public static bool TryReadTag(string text, int at, out int length, out RichTag tag)
    {
        length = 0;
        tag = default;
        // The caller must pass an index inside the string.
        if (text[at] != '<') return false;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        // Counts both brackets: "<b>" at 4 closes at 6, so the length is 3. It is set before the
        // name is checked, so use it only when the result is true.
        length = close - at + 1;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..] : ReadOnlySpan<char>.Empty;
        // An end tag takes no value, so "</size=5>" is plain text.
        if (closing && eq >= 0) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
            tag = new RichTag(RichTagKind.Bold, closing, default, 0);
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
            tag = new RichTag(RichTagKind.Italic, closing, default, 0);
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The end tag is handled first because it has no number to parse. An opening tag needs
            // a size above 0, with a point as the decimal separator in every locale; "<size>" and
            // "<size=0>" stay plain text.
            if (closing)
                tag = new RichTag(RichTagKind.Size, true, default, 0);
            else if (float.TryParse(Unquote(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
                tag = new RichTag(RichTagKind.Size, false, default, size);
            else return false;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            // An opening tag without a value fails, as an empty string is neither hex nor a listed
            // name.
            if (closing)
                tag = new RichTag(RichTagKind.Color, true, default, 0);
            else if (TryParseColor(Unquote(value), out var c))
                tag = new RichTag(RichTagKind.Color, false, c, 0);
            else return false;
        }
        else return false;
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone or mismatched quote stays and makes the value
    /// fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    public static bool TryParseColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            // The length test comes first because the hex parse alone would also accept shorter
            // numbers.
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
                return false;
            // Six digits get an opaque alpha, so both forms unpack alike: FF8000 becomes FF8000FF.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        foreach (var (name, c) in Named)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        return false;
    }

    /// <summary>
    /// Names match in any letter case. Here "green" is the darker 0, 128, 0 and "lime" is full
    /// green.
    /// </summary>
    private static readonly (string Name, Color32 Colour)[] Named =
    {
        ("black", new(0, 0, 0, 255)), ("white", new(255, 255, 255, 255)), ("red", new(255, 0, 0, 255)),
        ("green", new(0, 128, 0, 255)), ("lime", new(0, 255, 0, 255)), ("blue", new(0, 0, 255, 255)),
        ("yellow", new(255, 255, 0, 255)), ("cyan", new(0, 255, 255, 255)), ("aqua", new(0, 255, 255, 255)),
        ("magenta", new(255, 0, 255, 255)), ("grey", new(128, 128, 128, 255)), ("gray", new(128, 128, 128, 255)),
        ("orange", new(255, 165, 0, 255)), ("purple", new(128, 0, 128, 255)), ("brown", new(165, 42, 42, 255)),
        ("navy", new(0, 0, 128, 255)), ("teal", new(0, 128, 128, 255)), ("olive", new(128, 128, 0, 255)),
        ("maroon", new(128, 0, 0, 255)), ("silver", new(192, 192, 192, 255)), ("darkblue", new(0, 0, 160, 255)),
        ("lightblue", new(173, 216, 230, 255)),
    };
}

internal enum RichTagKind : byte
{
    Bold,
    Italic,
    Size,
    Color,
}

/// <summary>
/// Colour is set only for an opening Color tag and Size only for an opening Size tag; otherwise
/// they hold default and 0.
/// </summary>
internal readonly record struct RichTag(RichTagKind Kind, bool Closing, Color32 Colour, float Size);
