namespace Qpnt.Desktop.Tests;

/// <summary>One data folder, one qpnt: real processes, one holding the folder while others try it.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-lock-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_second_qpnt_on_a_data_folder_in_use_is_refused_naming_the_first_and_a_crashed_ones_lock_is_no_lock()
    {
        using (var first = ChildProcess.Qpnt("run", "--headless", "--fps", "30", "--data", _data))
        {
            // Its first progress line: the run holds the folder by then.
            first.WaitForOutput(l => l.StartsWith("qpnt: frame", StringComparison.Ordinal));

            var run = QpntProcess.Run(null, "run", "--headless", "--frames", "1", "--data", _data);
            Assert.Equal(2, run.ExitCode);
            Assert.Equal($"qpnt: error: the data folder {_data} is in use by another qpnt (process {first.Id}, qpnt run); give this one a data folder of its own with --data DIR.", run.Error.Trim());

            var update = QpntProcess.Run(null, "update", _data, "--server", "http://127.0.0.1:9/", "--server-version", "1");
            Assert.Equal(1, update.ExitCode);
            Assert.Contains($"is in use by another qpnt (process {first.Id}, qpnt run)", update.Error);

            // A crash: no exit code of its own, no clean-up, the file and its text stay.
            first.Kill();
            first.WaitForExit();
        }
        Assert.Matches(@"^\d+ run\n$", File.ReadAllText(Path.Combine(_data, "qpnt.lock")));

        var after = QpntProcess.Run(null, "run", "--headless", "--frames", "1", "--data", _data);
        Assert.True(after.ExitCode == 0, after.Error);
        // And a clean exit lets go too.
        Assert.Equal(0, QpntProcess.Run(null, "run", "--headless", "--frames", "1", "--data", _data).ExitCode);
    }
}
