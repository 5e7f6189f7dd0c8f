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
        public string key = "";
        public string x = "";
        public string y = "";
        public string size = "";
    }

    public List<imageinfo> infolist = new();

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
