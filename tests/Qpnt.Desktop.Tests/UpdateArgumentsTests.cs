/*
 * Holds the quick reader of update lines to the full command-line parser. One set of lines must be
 * read by both, and the options must come out equal. The other set must make the quick reader
 * return false, which hands the line on. A change to either reader's options or defaults belongs
 * in both sets of lines here.
 */
using Qpnt.Desktop.Cli;

namespace Qpnt.Desktop.Tests;

/// <summary>The quick reader of `qpnt update` lines against the full command-line parser.</summary>
public sealed class UpdateArgumentsTests
{
    /// <summary>
    /// The first line gives only the required options, so the defaults of both readers are compared
    /// too. The second puts the folder after the options, to show that order does not matter.
    /// </summary>
    public static TheoryData<string[]> ReadLines => new()
    {
        { ["update", "d", "--server", "http://127.0.0.1:8080/", "--server-version", "3"] },
        { ["update", "--server", "http://h/Hot/", "--server-version", "0", "d", "--game", "games/tap"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "12", "--test", "--downloads", "1", "--retries", "0"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--idle-timeout", "2.5", "--retry-after-cap", "0"] },
        // Out of range: read alike, and refused by the settings after either reader.
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--downloads", "0", "--retries", "99"] },
        { ["update", "d", "--server", "not a url", "--server-version", "3"] },
    };

    [Theory]
    [MemberData(nameof(ReadLines))]
    public void A_line_it_reads_gives_the_options_the_full_parser_gives(string[] args)
    {
        var parse = QpntCommandLine.Build().Parse(args);
        // An error here would leave no valid options to compare the quick reader with.
        Assert.Empty(parse.Errors);
        Assert.True(UpdateArguments.TryRead(args, out var quick));
        Assert.Equal(UpdateCommand.Read(parse), quick);
    }

    /// <summary>
    /// Declining is not a verdict that the line is wrong: only the false result is checked, not
    /// what the full parser makes of it. In the line where --server is followed directly by
    /// --server-version, the option name must not be taken as the server's address, which would
    /// leave 3 as a stray argument.
    /// </summary>
    public static TheoryData<string[]> DeclinedLines => new()
    {
        { [] },
        { ["run", "d"] },
        { ["update"] },
        { ["update", "d"] },
        { ["update", "d", "--server", "http://h/"] },
        { ["update", "d", "--server-version", "3"] },
        { ["update", "--help"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "-h"] },
        { ["update", "d", "--server=http://h/", "--server-version", "3"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "three"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "-1"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--server-version", "4"] },
        { ["update", "d", "e", "--server", "http://h/", "--server-version", "3"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--test", "false"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--idle-timeout", "1e3"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--downloads"] },
        { ["update", "d", "--server", "--server-version", "3"] },
        { ["update", "@options.rsp"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--bogus", "x"] },
        { ["update", "d", "--server", "http://h/", "--server-version", "3", "--"] },
    };

    [Theory]
    [MemberData(nameof(DeclinedLines))]
    public void Anything_but_the_common_form_is_left_to_the_full_parser(string[] args) =>
        Assert.False(UpdateArguments.TryRead(args, out _));
}
