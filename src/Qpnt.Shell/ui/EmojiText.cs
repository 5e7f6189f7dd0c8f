using System.Numerics;
using System.Text.RegularExpressions;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A text with emoji from one atlas: keys such as "[smile]" are laid out as "??" and the two
/// placeholder glyphs become one square quad whose second texture coordinate holds the emoji's
/// place in the atlas, for a material that draws it from there. Keys missing from the table stay
/// two question marks.
/// </summary>
public partial class EmojiText : Text
{
    /// <summary>The emoji quad's edge as a share of the width of its two placeholder glyphs.</summary>
    public const float ICON_SCALE_OF_DOUBLE_SYMBOLE = 0.7f;

    /// <summary>Key → atlas place, from the "emoji" table; loaded at the first build, then kept for the process.</summary>
    public static Dictionary<string, EmojiInfo>? m_EmojiIndexDict;

    /// <summary>
    /// Reads the text resource "emoji". By default the file Resources/emoji.txt of the packaged
    /// content; the boot or a test may point it elsewhere.
    /// </summary>
    public static Func<string> EmojiResource { get; set; } = PackagedEmojiTable;

    private static string PackagedEmojiTable() =>
        File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "Resources", "emoji.txt"));

    // A reader set by game code would keep a replaced domain loaded; the next game reads its own table.
    static EmojiText() => HotfixDomain.Disposing += domain =>
    {
        if (!domain.Owns(EmojiResource)) return;
        EmojiResource = PackagedEmojiTable;
        m_EmojiIndexDict = null;
    };

    private static readonly Regex KeyPattern = new(@"\[[a-z0-9A-Z]+\]", RegexOptions.CultureInvariant);

    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>An emoji's lower-left corner and edge length in atlas texture coordinates.</summary>
    public sealed record EmojiInfo(float x, float y, float size);

    /// <summary>
    /// The material that draws emoji quads from <paramref name="atlas"/> at their second texture
    /// coordinate (and glyphs as usual). Its canvas must pass that coordinate on
    /// (<see cref="AdditionalCanvasShaderChannels.TexCoord1"/>).
    /// </summary>
    public static Material CreateMaterial(Texture2D atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var material = new Material("emoji", "UI/Emoji");
        material.SetTexture("_EmojiTex", atlas);
        return material;
    }

    /// <summary>The text with every emoji key replaced by "??", as it is laid out.</summary>
    public string emojiText => KeyPattern.Replace(Value, "??");

    /// <summary>The width the laid-out text (emoji as "??") needs, in canvas units.</summary>
    public override float PreferredWidth => Measure().X;

    /// <summary>The height the laid-out text (emoji as "??") needs, in canvas units.</summary>
    public override float PreferredHeight => Measure().Y;

    private Vector2 Measure()
    {
        var ppu = PixelsPerUnit;
        var settings = GetGenerationSettings(RectTransform.Rect.Size * ppu);
        var text = emojiText;
        var layout = CachedTextGeneratorForLayout;
        return new Vector2(layout.GetPreferredWidth(text, settings), layout.GetPreferredHeight(text, settings)) / ppu;
    }

    /// <summary>Parses the emoji table: a header line, then tab-separated lines of name, key, frames, x, y, size.</summary>
    public static Dictionary<string, EmojiInfo> ParseTable(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var map = new Dictionary<string, EmojiInfo>();
        var lines = table.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length < 6) throw new FormatException($"Emoji table line {i + 1} has {f.Length} fields; 6 are needed: {line}");
            var info = new EmojiInfo(Number(f[3], i), Number(f[4], i), Number(f[5], i));
            if (!map.TryAdd(f[1], info)) throw new FormatException($"Emoji table line {i + 1} repeats the key {f[1]}.");
        }
        return map;
    }

    private static float Number(string text, int line) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"Emoji table line {line + 1}: '{text}' is not a number.");
}
