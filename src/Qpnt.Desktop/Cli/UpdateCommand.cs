using System.CommandLine;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// <c>qpnt update GAME_DATA --server URL --server-version N [--test]</c>: the local check, the
/// server-version step and the update run, headless, with a progress bar from the run's reports.
/// Nothing in the shell starts an update, so this is how one runs for real.
/// </summary>
internal static class UpdateCommand
{
    public static Command Create()
    {
        var data = new Argument<string>("GAME_DATA") { Description = "The data folder; updated bundles go to GAME_DATA/qpnt/ab/." };
        var server = new Option<string>("--server") { Description = "The update server's base address; its Hot/ folder is what `qpnt bundle publish` laid out.", Required = true };
        var version = new Option<long>("--server-version") { Description = "The server resource version N to update to.", Required = true };
        var test = new Option<bool>("--test") { Description = "Use the test tree (Hot/TEST) instead of Hot/MAIN." };
        var command = new Command("update", "Update the data folder's bundles from an update server.") { data, server, version, test };
        command.SetAction(parse => Run(parse.GetValue(data)!, parse.GetValue(server)!, parse.GetValue(version), parse.GetValue(test), Console.Out, Console.Error));
        return command;
    }

    /// <returns>0 when the update finished or nothing was to update; 1 on bad input or a failed update.</returns>
    public static int Run(string dataDir, string server, long serverVersion, bool test, TextWriter output, TextWriter errors)
    {
        if (serverVersion < 0) return Fail(errors, $"--server-version {serverVersion}: a server version is a number from 0 up.");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail(errors, $"--server '{server}': not an absolute http:// or https:// address.");
        var hot = server.EndsWith('/') ? server : server + "/";
        if (!hot.EndsWith("/Hot/", StringComparison.Ordinal)) hot += "Hot/";
        EngineSettings settings;
        try
        {
            settings = EngineSettings.ForDesktop(new SettingsOverrides { DataDir = dataDir });
        }
        catch (SettingsException e)
        {
            return Fail(errors, e.Message);
        }
        if (Qpnt.Desktop.Running.DataFolderLock.Take(settings.PersistentDataPath, "update", out var dataLock) is { } busy) return Fail(errors, busy);
        using var holding = dataLock;
        var consoleWas = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        var engine = new EngineRuntime(new HeadlessPlatform(), settings);
        var errorLines = 0;
        void OnLog(LogEntry e)
        {
            if (e.Level < LogLevel.Warning) return;
            if (e.Level == LogLevel.Error) Interlocked.Increment(ref errorLines);
            lock (errors) errors.WriteLine((e.Level == LogLevel.Error ? "error: " : "warning: ") + e.Message);
        }
        try
        {
            AppConst.InitPath();
            var packaged = AppConst.StreamingAssetsABPath + VersionManager.CONF_FILE_NAME;
            if (!File.Exists(packaged))
                return Fail(errors, $"{packaged}: no packaged files.txt (set QPNT_STREAMING_DIR to the packaged content folder).");
            EngineLog.MessageLogged += OnLog;
            return Update(engine, hot, serverVersion, test, output, errors, () => Volatile.Read(ref errorLines));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            engine.Dispose();
            EngineLog.ConsoleEnabled = consoleWas;
        }
    }

    private static int Update(EngineRuntime engine, string hot, long serverVersion, bool test, TextWriter output, TextWriter errors, Func<int> errorLines)
    {
        new SceneObject("update").AddComponent<GameManager>();
        Loger.isDebug = true;
        GameManager.TEST = test;
        VersionManager.hot_url = hot;
        VersionManager.Instance.Init();
        var decided = false;
        // The local check never answers when a version file cannot be read; its error line ends the wait.
        VersionManager.LoadLocalConf(() => decided = true);
        RunUntil(engine, () => decided || errorLines() > 0);
        if (!decided) return Fail(errors, "update: the local version files could not be read (see the line above)");
        output.WriteLine($"update: {VersionManager.LocalConf!.fVersion} in force at {AssetBundleDownloadInfo.AB_PATH}");
        List<float>? last = null;
        var ended = false;
        var bar = new ProgressBar(output);
        VersionManager.OnServerVersion(null, serverVersion.ToString(), report =>
        {
            last = report;
            if (report is { Count: 2 }) bar.Show(report[0], report[1]);
            else ended = true;
        });
        RunUntil(engine, () => ended);
        bar.End();
        // The run reports before its files are flushed to the disk; the command exits only once
        // they are, so a power loss right after it cannot cost the next start a full check.
        var errorsBefore = errorLines();
        VersionManager.Settled.GetAwaiter().GetResult();
        var settled = errorLines() == errorsBefore;
        var failed = VersionManager.Instance.FailedFiles;
        switch (last)
        {
            case { Count: 1 } when !settled:
                return Fail(errors, $"update: server version {serverVersion} is in place but could not be flushed to the disk (see the line above); the next start checks it");
            case { Count: 1 }:
                output.WriteLine($"update: finished, server version {serverVersion} in force");
                return 0;
            case null when failed.Count == 0:
                output.WriteLine("update: nothing to update");
                return 0;
            case null:
                return Fail(errors, $"update: {failed.Count} file(s) failed and keep their old copies: {string.Join(", ", failed)}");
            default:
                return Fail(errors, "update: failed (see the lines above)");
        }
    }

    private static void RunUntil(EngineRuntime engine, Func<bool> done)
    {
        while (!done())
        {
            engine.RunFrame();
            // Idle only while nothing finished off the main thread is waiting for the next frame.
            if (!done() && MainThread.Pending == 0) Thread.Sleep(1);
        }
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message.StartsWith("update:", StringComparison.Ordinal) ? message : "error: " + message);
        return 1;
    }
}
