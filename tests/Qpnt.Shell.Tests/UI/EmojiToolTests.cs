/*
 * Runs downlowdimg on a small XML file in the Resources folder and reads back the two files it
 * writes: emoji1.txt, the tab-separated table that EmojiText parses, and emoji.txt, a JSON list.
 */
using daFramework;

namespace Qpnt.Shell.Tests.UI;

/// <summary>The authoring tool that turns the atlas's XML description into the emoji table and list.</summary>
public sealed class EmojiToolTests
{
    [Fact]
    public void The_xml_description_becomes_a_table_the_emoji_text_reads_and_a_json_list()
    {
        using var engine = new ShellEngine();
        var folder = Path.Combine(Application.DataPath, "Resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "EmojiXml.xml"), """
            <root>
              <e><textTag>smile</textTag><emojiFileNames>smile</emojiFileNames><rectX>0</rectX><rectY>0.5</rectY><rectWidth>0.5</rectWidth><rectHeight>1</rectHeight></e>
              <e><textTag>coin</textTag><emojiFileNames>coin</emojiFileNames><rectX>0.5</rectX><rectY>0</rectY><rectWidth>0.25</rectWidth><rectHeight>2</rectHeight></e>
            </root>
            """);
        // The XML must be in place by now, since the tool does its work on its own once it is
        // added and the engine has run.
        var tool = new SceneObject("tool").AddComponent<downlowdimg>();
        engine.Frames();

        var table = File.ReadAllText(Path.Combine(folder, "emoji1.txt"));
        Assert.StartsWith("Name\tKey\tFrames\tX\tY\tSize\nsmile\t[smile]\t1\t0\t0.5\t0.5\n", table);
        var parsed = EmojiText.ParseTable(table);
        // The size matches width times height: 0.25 x 2 = 0.5 for coin, and 0.5 x 1 = 0.5 for
        // smile.
        Assert.Equal(new EmojiText.EmojiInfo(0.5f, 0f, 0.5f), parsed["[coin]"]);
        var list = JsonValue.Parse(File.ReadAllText(Path.Combine(folder, "emoji.txt")));
        Assert.Equal("[coin]", list[1]["key"].GetString());
        Assert.Equal("0.5", list[1]["size"].GetString());
        Assert.Equal(2, tool.infolist.Count);
        Assert.Contains("完成!", engine.Lines(LogLevel.Info));
    }
}
