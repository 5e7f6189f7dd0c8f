/*
 * Checks what a user is told after a mistyped command line or a wrong game folder. Most cases call
 * the parser, the error describer or the folder resolver directly, which keeps them quick. The one
 * test about usage and stray folders starts qpnt as a child process, because exit codes, error
 * output and the working folder only show there.
 */
using Qpnt.Desktop.Cli;
using Qpnt.Desktop.Running;

namespace Qpnt.Desktop.Tests;

/// <summary>The usual mistakes on a qpnt line, through the real parser: each gives one line that says what was meant.</summary>
public sealed class CommandLineErrorsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-cli-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each case is the arguments and the complete message, compared as a whole, so a change of
    /// wording or of the suggestion has to be made here too. A word close to nothing known, such as
    /// 'frobnicate', gets no suggestion.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["runn"], "unknown command 'runn' for qpnt: did you mean run?" },
        { ["bundle", "biuld", "a", "b"], "unknown command 'biuld' for qpnt bundle: did you mean build?" },
        { ["frobnicate"], "unknown command 'frobnicate' for qpnt." },
        { ["run", "--data", "--headless"], "option '--data' needs a value; '--headless' is an option." },
        { ["run", "--headless", "--log"], "option '--log' needs a value." },
        { ["run", "--frames", "--headless"], "option '--frames' needs a value; '--headless' is an option." },
        // The option as given, not the value after it that was left over.
        { ["run", "--fram", "5"], "unknown option '--fram' for qpnt run: did you mean --frames?" },
        { ["run", "--head"], "unknown option '--head' for qpnt run: did you mean --headless?" },
        { ["run", "games/tap", "--hedless"], "unknown option '--hedless' for qpnt run: did you mean --headless?" },
        { ["run", "--zzzzzz"], "unknown option '--zzzzzz' for qpnt run." },
        { ["bundle", "build", "--versoin", "3", "a", "b"], "unknown option '--versoin' for qpnt bundle build: did you mean --version?" },
        { ["run", "--fps", "fast"], "option '--fps': 'fast' is not a whole number." },
        { ["run", "--frames", "2.5"], "option '--frames': '2.5' is not a whole number." },
        { ["run", "--screenshot", "a.png", "--at-frame", "x"], "option '--at-frame': 'x' is not a whole number." },
        { ["update", "d", "--server", "http://h/", "--server-version", "1e3"], "option '--server-version': '1e3' is not a whole number." },
        { ["run", "a", "b"], "unexpected argument 'b' for qpnt run." },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_named_with_what_was_likely_meant(string[] args, string expected)
    {
        var parse = QpntCommandLine.Build().Parse(args);
        // There must be an error to describe, so a line that parses after all fails here and not
        // in the comparison of texts.
        Assert.NotEmpty(parse.Errors);
        Assert.Equal(expected, CommandLineErrors.Describe(parse));
        // The quick reader leaves each of them to the full parser.
        Assert.False(RunArguments.TryRead(args, out _));
    }

    /// <summary>
    /// A value with a leading dash could be mistaken for an option. The parser has to take it as a
    /// number and leave the question of its range to later code.
    /// </summary>
    [Theory]
    [InlineData("--at-frame", "-5")]
    [InlineData("--frames", "-3")]
    public void A_negative_number_is_a_number_for_the_run_to_judge(string option, string value)
    {
        // The frame number goes together with a screenshot path, so that case passes both.
        string[] args = option == "--at-frame" ? ["run", "--screenshot", "a.png", option, value] : ["run", option, value];
        Assert.Empty(QpntCommandLine.Build().Parse(args).Errors);
    }

    [Fact]
    public void Qpnt_alone_prints_the_usage_and_a_value_left_out_makes_no_folder()
    {
        var usage = QpntProcess.Run(null);
        Assert.Equal(0, usage.ExitCode);
        Assert.Contains("Usage:", usage.Output);
        Assert.Contains("run", usage.Output);
        Assert.Equal("", usage.Error);

        Directory.CreateDirectory(_root);
        // Started by hand so that the working folder is the empty root: had '--headless' been
        // taken as the data folder's name, it would turn up there.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { WorkingDirectory = _root };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "qpnt.dll"), "run", "--data", "--headless", "--frames", "1" }) info.ArgumentList.Add(a);
        var r = QpntProcess.RunToEnd(info, TimeSpan.FromMinutes(2));
        // A mistake on the command line ends with 2, unlike a failed bundle build, which ends with
        // 1.
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("qpnt: error: option '--data' needs a value; '--headless' is an option. (see qpnt --help)", r.Error.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    /// <summary>
    /// The expected text is only a part of the message, because what follows it can hold the
    /// temporary path.
    /// </summary>
    public static TheoryData<string, string> Folders => new()
    {
        // The bundle folder itself: its parent is the game folder.
        { "game/ab", "is the bundle folder itself; give the folder that holds it: qpnt run " },
        // A game's source folder: the watch runs it.
        { "src", "it looks like a game's source folder: run it with `qpnt run --watch " },
        // Bundle sources without a project: the bundler makes them a game folder.
        { "assets", "its bundles/ are bundle sources: build them with `qpnt bundle build " },
        { "empty", "holds no ab/ folder (make one with `qpnt bundle build SRC " },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_game_folder_without_bundles_gets_the_folder_it_meant(string folder, string expected)
    {
        // All the layouts are made for every case and only one is resolved. The folders src and
        // assets both hold bundles/ and differ by Game.csproj, which decides between the advice to
        // watch and the advice to build.
        Directory.CreateDirectory(Path.Combine(_root, "game", "ab"));
        File.WriteAllText(Path.Combine(_root, "game", "ab", "files.txt"), "1\n");
        Directory.CreateDirectory(Path.Combine(_root, "src", "bundles", "ui"));
        File.WriteAllText(Path.Combine(_root, "src", "Game.csproj"), "<Project />");
        Directory.CreateDirectory(Path.Combine(_root, "assets", "bundles", "ui"));
        Directory.CreateDirectory(Path.Combine(_root, "empty"));

        var problem = GameFolder.Resolve(new RunOptions { GameDir = Path.Combine(_root, folder) }, out var game);
        // A refused folder gives no game, only the text of the problem.
        Assert.Null(game);
        Assert.Contains(expected, problem);
        // The advice has to end with the parent of the folder given: for game/ab under the root,
        // that is game.
        if (folder == "game/ab") Assert.EndsWith("qpnt run " + Path.Combine(_root, "game"), problem);
    }
}
