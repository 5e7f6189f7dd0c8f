/*
 * Runs the qpnt command through QpntProcess and judges it from outside, by exit code, output,
 * error text and the files it leaves. Every run is given the test's own data folder, which Dispose
 * removes afterwards. Failing runs are also held to how they report: a single error line that
 * names the cause.
 */
namespace Qpnt.Desktop.Tests;

public sealed class RunCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one row's
    /// preferences and logs away from the next. Only the path is made here, not the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run refused at start-up may never create the folder, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_reports_each_engine_second()
    {
        var r = QpntProcess.Run(null, "run", "--headless", "--frames", "125", "--fps", "1000", "--data", _data);
        Assert.True(r.ExitCode == 0, r.Error);
        // 125 frames at 1/1000 s make no whole engine second: no progress line, and a clean exit.
        Assert.DoesNotContain("qpnt: frame", r.Output);

        // At 30 fps a frame is 1/30 s, so frame 30 completes 1.0 s and frame 60 completes 2.0 s.
        // The second report falls on the last frame and must still be written before the exit.
        var paced = QpntProcess.Run(null, "run", "--headless", "--frames", "60", "--fps", "30", "--data", _data);
        Assert.Equal(0, paced.ExitCode);
        Assert.Contains("qpnt: frame 30, 1.0 s engine time", paced.Output);
        Assert.Contains("qpnt: frame 60, 2.0 s engine time", paced.Output);
    }

    /// <summary>
    /// Each row holds the arguments, the extra environment and the expected message. A bad size
    /// must name its source, command line or QPNT_SCREEN.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> BadInputs => new()
    {
        { ["run", "--headless", "--size", "abc"], new(), "Invalid screen size \"abc\" (from command line)" },
        { ["run", "--headless", "--frames", "1"], new() { ["QPNT_SCREEN"] = "0x5" }, "Invalid screen size \"0x5\" (from QPNT_SCREEN)" },
        { ["run", "--headless", "--fps", "0"], new(), "--fps must be from 1 to 1000" },
        { ["run", "--headless", "--frames", "-3"], new(), "--frames must be 0 or more" },
        { ["run", "--headless", "--at-frame", "5"], new(), "--at-frame needs --screenshot FILE" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_setting_stops_start_up_with_one_clear_line(string[] args, Dictionary<string, string> env, string message)
    {
        var r = QpntProcess.Run(env, [.. args, "--data", _data]);
        Assert.NotEqual(0, r.ExitCode);
        // Without dropping empty entries, the final newline would count as a second line.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("qpnt: error: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void A_preference_store_that_cannot_open_stops_the_run_before_any_frame()
    {
        // A folder where the store's file belongs: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(_data, "host_prefs.sqlite"));
        var r = QpntProcess.Run(null, "run", "--headless", "--editor", "--frames", "30", "--data", _data);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other lines may come before the error, so the last one is checked here and the next
        // assertion counts the error lines.
        Assert.StartsWith("qpnt: error: The host preferences could not be opened at ", lines[^1]);
        Assert.Single(lines, l => l.StartsWith("qpnt: error:", StringComparison.Ordinal));
        // No frame ran: the host never heard the bridge's start.
        Assert.DoesNotContain("received native/start", r.Output);
    }

    [Fact]
    public void Without_log_a_run_writes_its_log_to_a_file_of_its_own_in_the_data_folder_keeping_the_newest_five()
    {
        var logs = Path.Combine(_data, "logs");
        Directory.CreateDirectory(logs);
        // The names differ only in their number, so ordinal order is age order, with 000006 the
        // newest.
        var old = Enumerable.Range(1, 6).Select(i => Path.Combine(logs, $"qpnt-20260101-00000{i}-000-1.log")).ToArray();
        foreach (var f in old) File.WriteAllText(f, "an earlier run\n");
        File.WriteAllText(Path.Combine(logs, "notes.txt"), "not a log of qpnt's");

        using var game = new GameRun.CompiledGame(GameRun.CompiledGame.Logging("[tiny] started"));
        var r = QpntProcess.Run(null, "run", game.GameDir, "--headless", "--frames", "400", "--fps", "1000", "--data", _data);
        Assert.True(r.ExitCode == 0, r.Error);
        var now = Directory.GetFiles(logs, "qpnt-*.log").Order(StringComparer.Ordinal).ToArray();
        // Six old logs and the new one make seven; keeping five drops 000001 and 000002, leaving
        // 000003 to 000006 before the run's own file.
        Assert.Equal([.. old[^4..], now[^1]], now);
        Assert.True(File.Exists(Path.Combine(logs, "notes.txt")));
        // The run's own file holds its lines, the console's among them.
        var text = File.ReadAllText(now[^1]);
        Assert.Contains("persistentDataPath " + _data, text);
        Assert.Contains("[tiny] started", text);
    }
}
