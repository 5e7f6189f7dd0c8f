using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Qpnt.Engine;

#pragma warning disable CS8981 // the app's own lower-case names

namespace daFramework;

/// <summary>
/// An authoring tool: turns the emoji atlas's XML description (Resources/EmojiXml.xml under the
/// app's data folder) into the runtime emoji table (Resources/emoji1.txt) and a JSON list
/// (Resources/emoji.txt). The table's lines carry name, key, a frame count of 1, x, y and size,
/// so they read as the six-field lines the emoji text expects.
/// </summary>
public class downlowdimg : Behaviour
{
    /// <summary>One emoji of the atlas, all fields as text.</summary>
    public sealed class imageinfo
    {
        /// <summary>The emoji's key as the text writes it, such as "[smile]".</summary>
        public string key = "";
        /// <summary>The region's x in the atlas, as the XML's rectX gives it.</summary>
        public string x = "";
        /// <summary>The region's y in the atlas, as the XML's rectY gives it.</summary>
        public string y = "";
        /// <summary>The region's width times its height, as text.</summary>
        public string size = "";
    }

    /// <summary>The emoji read by the last run, in the XML's order.</summary>
    public List<imageinfo> infolist = new();

    /// <summary>Reads Resources/EmojiXml.xml under the data folder and writes emoji1.txt and emoji.txt next to it; throws <see cref="InvalidDataException"/> on a missing field or a number it cannot read.</summary>
    protected override void Start()
    {
        var folder = Path.Combine(Application.DataPath, "Resources");
        var root = XDocument.Load(Path.Combine(folder, "EmojiXml.xml")).Element("root")
            ?? throw new InvalidDataException("EmojiXml.xml has no <root> element.");
        var table = new StringBuilder("Name\tKey\tFrames\tX\tY\tSize\n");
        infolist.Clear();
        foreach (var e in root.Elements())
        {
            string Field(string name) => e.Element(name)?.Value ?? throw new InvalidDataException($"An emoji element lacks <{name}>.");
            var key = "[" + Field("emojiFileNames") + "]";
            var size = (Number(Field("rectWidth")) * Number(Field("rectHeight"))).ToString(CultureInfo.InvariantCulture);
            table.Append(Field("textTag")).Append('\t').Append(key).Append("\t1\t").Append(Field("rectX")).Append('\t')
                .Append(Field("rectY")).Append('\t').Append(size).Append('\n');
            infolist.Add(new imageinfo { key = key, x = Field("rectX"), y = Field("rectY"), size = size });
        }
        var json = "[" + string.Join(",", infolist.Select(i =>
            $"{{\"key\":{Quote(i.key)},\"x\":{Quote(i.x)},\"y\":{Quote(i.y)},\"size\":{Quote(i.size)}}}")) + "]";
        File.WriteAllLines(Path.Combine(folder, "emoji1.txt"), table.ToString().Split('\n'));
        File.WriteAllLines(Path.Combine(folder, "emoji.txt"), json.Split('\n'));
        EngineLog.Info("完成!", "shell");
    }

    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v : throw new InvalidDataException($"'{text}' in EmojiXml.xml is not a number.");

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
