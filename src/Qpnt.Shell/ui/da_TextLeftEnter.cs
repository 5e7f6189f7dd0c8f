using System.Text;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A text whose long lines break starting from the end, so that the first line shown holds the
/// last words (right-to-left reading order with a left-to-right layout). Lines are remade only
/// when the raw text or the font size changes.
/// </summary>
public sealed class da_TextLeftEnter : Text
{
    private static bool _isLeft = true;

    private string last_text = "";
    private int last_size = -1;
    private string r_text = "";
    private float mWidth;

    /// <summary>Switches end-first line breaking on or off for every such text (seen when each next remakes its lines).</summary>
    public static bool IsLeft
    {
        set => _isLeft = value;
    }

    /// <summary>Setting stores the raw text; reading gives the text as laid out.</summary>
    public override string Value
    {
        get
        {
            var raw = base.Value;
            if (raw != last_text || FontSize != last_size)
            {
                last_text = raw;
                last_size = FontSize;
                r_text = Remake(raw);
            }
            return r_text;
        }
        set => base.Value = value;
    }

    /// <summary>The app's name for <see cref="Value"/>.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    private string Remake(string raw)
    {
        mWidth = RectTransform.Rect.Width;
        if (!_isLeft) return raw;
        var result = new StringBuilder();
        foreach (var line in raw.Split('\n'))
        {
            if (line.Length < 2 || Util_Text.GetTextWidth(this, line) <= mWidth) result.Append(line).Append('\n');
            else BreakEndFirst(line, result);
        }
        if (result.Length > 0) result.Length--;
        return result.ToString();
    }

    // Walks the words from the last; each output line keeps its words in stored order and ends in "\n".
    private void BreakEndFirst(string line, StringBuilder output)
    {
        var words = line.Split(' ');
        var current = "\n";
        for (var i = words.Length - 1; i >= 0; i--)
        {
            var word = words[i];
            var candidate = current.Length > 1 ? word + " " + current : word + current;
            if (Util_Text.GetTextWidth(this, candidate) > mWidth)
            {
                if (current == "\n")
                {
                    // The word alone is too wide: it stands on a line of its own.
                    output.Append(candidate);
                    current = "\n";
                }
                else
                {
                    output.Append(current);
                    current = word + "\n";
                }
            }
            else
            {
                current = candidate;
            }
        }
        // A last line holding nothing would show as an empty line between the broken ones.
        if (current != "\n") output.Append(current);
    }
}
