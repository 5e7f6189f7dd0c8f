/*
 * Feeds the same argument arrays to RunArguments.TryRead and, for the lines it accepts, to
 * QpntCommandLine as well, so the two readings cannot drift apart unnoticed. Accepted lines must
 * give equal options from both. Declined lines need only a false return, and the full parser is
 * not consulted for them.
 */
using Qpnt.Desktop.Cli;

namespace Qpnt.Desktop.Tests;

/// <summary>The quick reader of `qpnt run` lines against the full command-line parser.</summary>
public sealed class RunArgumentsTests
{
    /// <summary>
    /// Bad values such as `--size abc` and `--fps 0` belong here: the reader passes them on
    /// unjudged, and the run itself refuses them later.
    /// </summary>
    public static TheoryData<string[]> ReadLines => new()
    {
        { ["run"] },
        { ["run", "games/tap"] },
        { ["run", "--headless", "--frames", "240", "--fps", "30"] },
        { ["run", "--data", "/tmp/d", "games/tap", "--log", "run.log"] },
        { ["run", "--size", "720x1280", "--screenshot", "menu.png", "--at-frame", "45"] },
        { ["run", "--host", "stdio", "--headless", "--editor"] },
        { ["run", "--watch", "samples", "--data", "d"] },
        { ["run", "--screenshot", "a.png"] },
        { ["run", "--size", "abc", "--fps", "0"] },
        { ["run", "--screenshot", "a.png", "--at-frame", "0"] },
        { ["run", "--frames", "90", "--screenshot", "a.png"] },
    };

    [Theory]
    [MemberData(nameof(ReadLines))]
    public void A_line_it_reads_gives_the_options_the_full_parser_gives(string[] args)
    {
        var parse = QpntCommandLine.Build().Parse(args);
        Assert.Empty(parse.Errors);
        Assert.True(RunArguments.TryRead(args, out var quick));
        // Whole results are compared, so a default that differs fails even on `run` alone.
        Assert.Equal(RunCommand.Read(parse), quick);
    }

    /// <summary>
    /// A row here must return false, not throw, even for the empty array. `--fps -5` is declined
    /// although `--fps 0` is read.
    /// </summary>
    public static TheoryData<string[]> DeclinedLines => new()
    {
        { [] },
        { ["bundle", "build", "a", "b"] },
        { ["run", "--help"] },
        { ["run", "-h"] },
        { ["run", "--version"] },
        { ["run", "--fps=30"] },
        { ["run", "--fps", "fast"] },
        { ["run", "--fps", "-5"] },
        { ["run", "--frames", "1", "--frames", "2"] },
        { ["run", "--host", "phone"] },
        { ["run", "--headless", "false"] },
        { ["run", "--at-frame", "5"] },
        { ["run", "a", "b"] },
        { ["run", "@options.rsp"] },
        { ["run", "--data"] },
        { ["run", "--bogus"] },
        { ["run", "--", "a"] },
        { ["run", "--data", "--headless"] },
        { ["run", "--head"] },
        { ["run", "--fram", "5"] },
    };

    [Theory]
    [MemberData(nameof(DeclinedLines))]
    public void Anything_but_the_common_form_is_left_to_the_full_parser(string[] args) =>
        Assert.False(RunArguments.TryRead(args, out _));
}
