using System.Text;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A typing effect for the <see cref="da_Text"/> on the same object: shows the first N units of
/// a text, where a whole image block counts as one unit, so pictures appear at once.
/// </summary>
public class da_TextContrl : Behaviour
{
    /// <summary>The full text, blocks included; set it through <see cref="text"/>.</summary>
    public string _text = "";
    /// <summary>The segments between image blocks of the full text.</summary>
    public List<string> text_list = new();
    /// <summary>The image blocks of the full text, in order.</summary>
    public List<string> sp_list = new();
    /// <summary>The text component on the same object that shows the typed part; found in Awake.</summary>
    public da_Text? component;
    /// <summary>The number of units last shown by <see cref="ShowLength"/>.</summary>
    public int show_len;

    /// <summary>The full text to type out, blocks included.</summary>
    public string text
    {
        set
        {
            _text = value ?? "";
            TextBlocks.Split(_text, text_list, sp_list);
        }
    }

    /// <summary>All units: the characters of the segments plus one per image block.</summary>
    public int Length => text_list.Sum(s => s.Length) + sp_list.Count;

    /// <summary>Finds the <see cref="da_Text"/> on the same object.</summary>
    protected override void Awake() => component = GetComponent<da_Text>();

    /// <summary>Splits the full text set with the scene into segments and blocks.</summary>
    protected override void Start() => TextBlocks.Split(_text, text_list, sp_list);

    /// <summary>Shows the first <paramref name="len"/> units on the text component; at or past <see cref="Length"/> everything.</summary>
    public void ShowLength(int len)
    {
        if (len < 0) throw new ArgumentOutOfRangeException(nameof(len), len, "A shown length cannot be negative.");
        if (component is null) throw new InvalidOperationException($"da_TextContrl on '{Name}' has no da_Text on its object.");
        show_len = len;
        var shown = new StringBuilder();
        for (var i = 0; i < text_list.Count && len != 0; i++)
        {
            var segment = text_list[i];
            if (len < segment.Length)
            {
                shown.Append(segment, 0, len);
                break;
            }
            shown.Append(segment);
            len -= segment.Length;
            if (len > 0 && i < sp_list.Count)
            {
                shown.Append(sp_list[i]);
                len--;
            }
        }
        component.text = shown.ToString();
    }
}
