using System.Numerics;
using System.Text;
using Manager;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A text with pictures in its lines: image blocks such as <c>{"ab":"icons","img":"coin","y":"4"}</c>
/// are laid out as a gap of spaces 100 units wide, and an image (a sprite from an asset bundle,
/// or an empty picture) is laid over each gap once the glyphs are built. Images return to a pool
/// per bundle and sprite and are reused by the next text that names them.
/// </summary>
public partial class da_Text : Text
{
    /// <summary>The width of the gap left for each image, in canvas units.</summary>
    public const float IMAGE_WIDTH = 100.0f;

    /// <summary>The text segments between image blocks, from the last layout.</summary>
    public List<string> text_list = new();
    /// <summary>The image blocks (JSON text) in order, from the last layout.</summary>
    public List<string> sp_list = new();
    /// <summary>The images now shown over the gaps, in block order.</summary>
    public List<Image> img_list = new();
    /// <summary>Images not in use, by bundle and sprite, for the next text that names them.</summary>
    public Dictionary<string, List<Image>> img_pool = new();
    /// <summary>The raw text of the last layout; a different text lays out again.</summary>
    public string last_text = "";
    /// <summary>The font size of the last layout; a different size lays out again.</summary>
    public int last_size;
    /// <summary>The laid-out text: segments with a gap of spaces for each image block.</summary>
    public string r_text = "";

    /// <summary>Where each block's gap starts in <see cref="r_text"/>, in block order.</summary>
    private readonly List<int> _gapStarts = new();

    /// <summary>Setting stores the raw text with its blocks; reading gives the laid-out text with the gaps.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>Setting stores the raw text with its blocks; reading gives the laid-out text, laid out again when the text or font size changed.</summary>
    public override string Value
    {
        get
        {
            var raw = base.Value;
            if (raw != last_text || FontSize != last_size) Rebuild(raw);
            return r_text;
        }
        set => base.Value = value;
    }

    private void Rebuild(string raw)
    {
        last_text = raw;
        last_size = FontSize;
        TextBlocks.Split(raw, text_list, sp_list);
        _gapStarts.Clear();
        var laid = new StringBuilder();
        for (var i = 0; i < text_list.Count; i++)
        {
            laid.Append(text_list[i]);
            if (i >= sp_list.Count) continue;
            _gapStarts.Add(laid.Length);
            laid.Append(Gap(IMAGE_WIDTH));
        }
        r_text = laid.ToString();
    }

    /// <summary>Spaces at least <paramref name="target"/> wide, never more than ⌊target ÷ one space⌋ + 1.</summary>
    private string Gap(float target)
    {
        var one = Util_Text.GetTextWidth(this, " ");
        var limit = one > 0f ? (int)MathF.Floor(target / one) + 1 : 1;
        var run = new StringBuilder();
        while (run.Length < limit)
        {
            run.Append(' ');
            if (Util_Text.GetTextWidth(this, run.ToString()) >= target) break;
        }
        return run.ToString();
    }

    /// <summary>Builds the glyphs, then places the images over their gaps in the next delayed-call pass.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        base.OnPopulateMesh(mesh);
        da_update.doLater(this, ImageStep, 0f);
    }

    /// <summary>Recycle the images of the last text, create one per block, place them over their gaps.</summary>
    private void ImageStep()
    {
        if (!IsAlive) return;
        Recycle();
        foreach (var block in sp_list) Create(block);
        Place();
    }
}
