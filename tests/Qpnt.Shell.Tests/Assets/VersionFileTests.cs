/*
 * Checks how VersionFile reads a version text, takes updates and writes itself back, and how two
 * of them compare. Each row of Cases is read, changed through its optional action, and compared
 * with the exact text ToString gives; that text is then read again to show that writing it loses
 * nothing. A ShellEngine made first collects the debug lines, so error reports can be counted.
 */
using Manager;

namespace Qpnt.Shell.Tests.Assets;

public sealed class VersionFileTests
{
    /// <summary>
    /// Differs from D2, so the written text shows which of two lines for one path was kept.
    /// </summary>
    private const string D1 = "0123456789abcdef0123456789abcdef";
    private const string D2 = "fedcba9876543210fedcba9876543210";
    private const string ErrorLine = "------------------ Version File error !!! --------------------";

    /// <summary>
    /// Each row: the text read, what is done to the file after reading, and the file written back
    /// (version line and entries in order), with the number of "Version File error" debug lines.
    /// </summary>
    public static TheoryData<string, string?, Action<VersionFile>?, string, int> Cases => new()
    {
        { "one entry", $"3\nab|2.5|{D1}", null, $"3\nab|2.5|{D1}\n", 0 },
        { "CRLF lines", $"3\r\nab|2.5|{D1}\r\n", null, $"3\nab|2.5|{D1}\n", 0 },
        { "version line kept whole", $" 7 \nab|1|{D1}", null, $" 7 \nab|1|{D1}\n", 0 },
        { "blank, two-piece, four-piece and empty-path lines give nothing",
            $"1\n\nx.ab|1\ny.ab|1|{D1}|z\n|4|{D1}\n   |4|{D1}\nab|1|{D2}", null, $"1\nab|1|{D2}\n", 0 },
        { "first line for a path wins", $"1\nab|1|{D1}\nab|9|{D2}", null, $"1\nab|1|{D1}\n", 0 },
        { "size that is no number reads 0, entry kept", $"1\ncode.ab|big|{D1}", null, $"1\ncode.ab|0|{D1}\n", 0 },
        { "pieces are not trimmed", $"1\n a.ab | 2 |{D1}", null, $"1\n a.ab |2|{D1}\n", 0 },
        { "empty text", "", null, "\n", 1 },
        { "white-space text", " \r\n\t", null, "\n", 1 },
        { "absent text", null, null, "\n", 1 },
        { "sizes written with 7 significant digits", $"1\nbig.ab|1234.56789|{D1}\nsmall.ab|0.0001220703|{D2}", null,
            $"1\nbig.ab|1234.568|{D1}\nsmall.ab|0.0001220703|{D2}\n", 0 },
        { "update of a known path keeps its place", $"1\na.ab|1|{D1}\nb.ab|2|{D1}", f => f.UpdateAbConf(new AbConf($"a.ab|5|{D2}")),
            $"1\na.ab|5|{D2}\nb.ab|2|{D1}\n", 0 },
        { "update of a new path appends it", $"1\nb.ab|2|{D1}\na.ab|1|{D1}", f => f.UpdateAbConf(new AbConf($"c.ab|3|{D2}")),
            $"1\nb.ab|2|{D1}\na.ab|1|{D1}\nc.ab|3|{D2}\n", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_and_writes_the_version_file(string label, string? text, Action<VersionFile>? change, string written, int errorLines)
    {
        using var engine = new ShellEngine(withScheduler: false);
        var file = new VersionFile(text);
        change?.Invoke(file);

        Assert.True(written == file.ToString(), $"{label}: wrote {file.ToString().Replace("\n", "\\n")}");
        // Same instance, not just equal text: vDate keeps what was passed in, null included, even
        // after UpdateAbConf changed the entries.
        Assert.Same(text, file.vDate);
        // Counted before the second read, because the empty rows write "\n", which is white space
        // and would log the error again.
        Assert.Equal(errorLines, engine.Lines(LogLevel.Info).Count(l => l == ErrorLine));
        // Reading what was written gives the same file again.
        Assert.Equal(written, new VersionFile(written).ToString());
    }

    /// <summary>
    /// A plain "5" against "6" gives 0 although they differ, while "5" against the dotted "1.2"
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData("5", "5", 0)]
    [InlineData("5", "6", 0)]
    [InlineData("5", "1.2", 1)]
    [InlineData("1.2", "1.2", 0)]
    public void CompareVersion_reports_only_a_different_dotted_version(string mine, string other, int expected)
    {
        using var engine = new ShellEngine(withScheduler: false);
        // The line break ends the version line, leaving both files without entries, so only the
        // versions can decide the result.
        Assert.Equal(expected, new VersionFile(mine + "\n").CompareVersion(new VersionFile(other + "\n")));
    }
}
