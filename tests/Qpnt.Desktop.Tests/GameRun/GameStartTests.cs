/*
 * Runs the sample game in real qpnt processes and judges each run by its exit code and the lines
 * it prints. xUnit makes a new instance for each test and theory row, so each begins with a fresh
 * SampleGameFolder and an empty data folder. Within one test the runs share that data folder,
 * which is how preferences pass from one run to the next. Runs that must end by themselves get a
 * frame limit; those to be killed or signalled get none and are watched through ChildProcess.
 */
namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>The sample game started end to end by `qpnt run` with the desktop host, headless.</summary>
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// The start of a longer line: the game goes on with its run count, as in " (run 2,", which
    /// tests append when the count matters.
    /// </summary>
    private const string Started = "[game] HotFixProject started";

    private readonly SampleGameFolder _game = new();

    public void Dispose() => _game.Dispose();

    private QpntProcess.Result RunHeadless(int frames = 600) =>
        QpntProcess.Run(null, "run", _game.GameDir, "--headless", "--frames", frames.ToString(), "--fps", "1000", "--data", _game.DataDir);

    [Fact]
    public void The_handshake_the_manifest_and_the_code_load_come_before_one_start_of_the_game()
    {
        var r = RunHeadless();
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var lines = r.Output.Split('\n');
        // Index of the first line holding the text, or -1 when no line does.
        int At(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));

        var order = new[] { At("received native/start"), At("resource init finish"), At("Load Code Form AB"), At(Started) };
        // The test for -1 is needed beside the order: a missing first step would give, say, -1, 4,
        // 9, 12, which is still ascending.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), $"order {string.Join(", ", order)}:\n{r.Output}");
        Assert.Single(lines, l => l.Contains(Started, StringComparison.Ordinal));
        // The preferences reached the host before the game asked for them, and the game's change went back.
        Assert.True(At("received playerprefs/setint") > At(Started), r.Output);
    }

    [Fact]
    public void The_published_qpnt_starts_its_own_sample_game_once_on_its_own_runtime()
    {
        // No game folder is passed, so the published qpnt has to find its own sample; the path
        // checked at the end shows that it did.
        var r = QpntProcess.RunPublished("run", "--headless", "--frames", "600", "--fps", "1000", "--data", _game.DataDir);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Single(r.Output.Split('\n'), l => l.Contains(Started, StringComparison.Ordinal));
        Assert.Contains("out/qpnt/sample", r.Output);
    }

    [Fact]
    public void Preferences_set_in_one_run_are_read_in_the_next_and_a_kill_after_a_save_loses_nothing()
    {
        // The count is kept in the data folder, so it must be 1 on the first run here and rise by
        // one with each start.
        Assert.Contains(Started + " (run 1,", RunHeadless().Output);
        Assert.Contains(Started + " (run 2,", RunHeadless().Output);

        // A run that never ends by itself, killed as soon as the host has saved the game's change.
        using (var live = ChildProcess.Qpnt("run", _game.GameDir, "--headless", "--data", _game.DataDir))
        {
            live.WaitForOutput(l => l.Contains(Started + " (run 3,", StringComparison.Ordinal));
            // The kill must wait for this line: before it, the change of run 3 may not be on disk
            // yet, and the next run could count 3 again.
            live.WaitForOutput(l => l.Contains("playerprefs saved to", StringComparison.Ordinal));
            live.Kill();
        }
        Assert.Contains(Started + " (run 4,", RunHeadless().Output);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("QUIT")]
    public void Ctrl_C_or_Ctrl_backslash_ends_the_run_after_its_frame_and_the_shell_shuts_down(string signal)
    {
        // With no --frames limit, the signal is what ends this run.
        using var live = ChildProcess.QpntTakingSignals("run", _game.GameDir, "--headless", "--data", _game.DataDir);
        live.WaitForOutput(l => l.Contains(Started, StringComparison.Ordinal));
        live.Signal(signal);

        // Not killed mid-frame: the run ends as a finished one does, with the shell's shutdown and exit code 0.
        Assert.True(live.WaitForExit() == 0, live.Transcript);
        // Exit code 0 alone would not prove an orderly end; this line shows that the shell's
        // shutdown ran.
        live.WaitForOutput(l => l.Contains("===================== 清理", StringComparison.Ordinal));
    }

    [Fact]
    public void An_editor_run_starts_the_game_from_the_data_folders_bundles_without_a_gameinit()
    {
        // With --editor the bundles are looked for here, under the data folder. Relative paths are
        // kept in the copy, so bundles in subfolders stay where the manifest run expects them.
        var ab = Path.Combine(_game.DataDir, "qpnt", "ab");
        Directory.CreateDirectory(ab);
        var from = Path.Combine(_game.GameDir, "ab");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(ab, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var r = QpntProcess.Run(null, "run", "--editor", "--headless", "--frames", "600", "--fps", "1000", "--data", _game.DataDir);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("no gameinit", r.Output);
        // Copying bundles into the data folder leaves no preferences there, so the count still
        // begins at 1.
        Assert.Single(r.Output.Split('\n'), l => l.Contains(Started + " (run 1,", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs arguments with a part of the expected error. {root} exists but has ab/ one
    /// level down, in game/, so it fails differently from {root}/nowhere, which does not exist.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        { ["run", "{root}/nowhere", "--headless"], "game folder '{root}/nowhere' not found." },
        { ["run", "{root}", "--headless"], "holds no ab/ folder" },
        { ["run", "--headless", "--bogus"], "unknown option '--bogus'" },
        { ["run", "--headless", "--frames", "abc"], "abc" },
        { ["run", "--headless", "--host", "tcp"], "tcp" },
        { ["run", "{game}", "--headless", "--editor"], "--editor starts from the data folder's bundles" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_wrong_option_or_game_folder_gives_one_error_line_and_exit_code_2(string[] args, string message)
    {
        // Applied to the arguments and to the message, since the temporary paths are unknown when
        // the rows are made.
        string Fill(string s) => s.Replace("{root}", _game.Root).Replace("{game}", _game.GameDir);
        var r = QpntProcess.Run(null, [.. args.Select(Fill), "--data", _game.DataDir]);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are removed because the newline that ends the message would otherwise
        // count as a second line.
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("qpnt: error: ", line);
        Assert.Contains(Fill(message), line);
    }
}
