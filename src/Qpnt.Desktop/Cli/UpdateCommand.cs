using System.CommandLine;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// <c>qpnt update GAME_DATA [--game GAME_DIR] --server URL --server-version N [--test]</c>: the local check, the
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
        var inFlight = new Option<int>("--downloads") { Description = "Downloads at once (1: one after another).", DefaultValueFactory = _ => VersionManager.DownloadsInFlight };
        var retries = new Option<int>("--retries") { Description = "Tries after a transient failure (no connection, a cut, a timeout, 408, 429, 5xx) before a file counts as failed.", DefaultValueFactory = _ => VersionManager.DownloadRetries };
        var idle = new Option<double>("--idle-timeout") { Description = "Seconds a download may bring no byte before its try fails.", DefaultValueFactory = _ => VersionManager.IdleTimeout.TotalSeconds };
        var cap = new Option<double>("--retry-after-cap") { Description = "The longest wait in seconds before a retry, a server's Retry-After included.", DefaultValueFactory = _ => VersionManager.RetryAfterCap.TotalSeconds };
        var game = new Option<string?>("--game") { Description = "The game folder whose ab/ is the packaged set, as `qpnt run GAME_DIR` names it (default: QPNT_STREAMING_DIR's ANDROID/ab)." };
        var command = new Command("update", "Update the data folder's bundles from an update server.") { data, game, server, version, test, inFlight, retries, idle, cap };
        command.SetAction(parse => Start(Read(parse)));
        return command;
    }

    /// <summary>The options of a parsed `qpnt update` line.</summary>
    internal static UpdateOptions Read(ParseResult parse) => new()
    {
        DataDir = parse.GetValue<string>("GAME_DATA")!,
        Server = parse.GetValue<string>("--server")!,
        ServerVersion = parse.GetValue<long>("--server-version"),
        Test = parse.GetValue<bool>("--test"),
        GameDir = parse.GetValue<string?>("--game"),
        InFlight = parse.GetValue<int>("--downloads"),
        Retries = parse.GetValue<int>("--retries"),
        IdleSeconds = parse.GetValue<double>("--idle-timeout"),
        CapSeconds = parse.GetValue<double>("--retry-after-cap"),
    };

    /// <summary>Runs a read `qpnt update` line: the settings, then the update.</summary>
    public static int Start(UpdateOptions o)
    {
        // The line names the server version, so its list is asked for before anything else: the
        // HTTP client's set-up and first connection overlap the settings and the local check. The
        // list first, before the first look at the disk; a set that trusts keys adds its signatures
        // and sidecar (the list is not asked for twice).
        if (o.ServerVersion >= 0)
        {
            var hot = HotFolder(o.Server);
            VersionManager.PrefetchServerFiles(hot, o.Test, o.ServerVersion, signed: false);
            // The request's connection is made on the thread pool: its first worker starts here, beside the request, not on its way.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            if (LikelySigned(o.GameDir)) VersionManager.PrefetchServerFiles(hot, o.Test, o.ServerVersion, signed: true);
        }
        try
        {
            var errors = StandardWriter.Open(2, () => Console.Error);
            if (Settings(o.InFlight, o.Retries, o.IdleSeconds, o.CapSeconds) is { } bad) return Fail(errors, bad);
            var output = StandardWriter.Open(1, () => Console.Out);
            return Run(o.DataDir, o.Server, o.ServerVersion, o.Test, output, errors, o.GameDir, inPlace: !Console.IsOutputRedirected);
        }
        finally
        {
            WebRequest.ForgetPrefetches();
        }
    }

    /// <summary>
    /// Whether the packaged set, where the line names it, trusts keys: then the signatures and the
    /// sidecar are asked for at once too, and the signature library loads meanwhile. Only a hint
    /// read before the settings: the run asks for what it still lacks once its paths are set.
    /// </summary>
    private static bool LikelySigned(string? gameDir)
    {
        var streaming = Environment.GetEnvironmentVariable("QPNT_STREAMING_DIR");
        var root = gameDir is not null ? Path.Combine(gameDir, "ab") : string.IsNullOrEmpty(streaming) ? null : Path.Combine(streaming, "ANDROID", "ab");
        var record = root is null ? null : Path.Combine(root, UpdateTrustRecord.FileName);
        if (record is null || !File.Exists(record)) return false;
        _ = Task.Run(() =>
        {
            try
            {
                if (UpdateTrustRecord.Parse(File.ReadAllText(record)).Keys is [var key, ..]) MinisignSignature.WarmUp(key);
            }
            // The run reads the record again and says what is wrong with it.
            catch (Exception)
            {
            }
        });
        return true;
    }

    // The update base address's Hot/ folder.
    private static string HotFolder(string server)
    {
        var hot = server.EndsWith('/') ? server : server + "/";
        return hot.EndsWith("/Hot/", StringComparison.Ordinal) ? hot : hot + "Hot/";
    }

    /// <summary>Applies the download settings; the problem with them, or null.</summary>
    private static string? Settings(int inFlight, int retries, double idleSeconds, double capSeconds)
    {
        if (inFlight is < 1 or > 64) return $"--downloads {inFlight}: from 1 to 64 downloads at once.";
        if (retries is < 0 or > 20) return $"--retries {retries}: from 0 to 20 tries again.";
        if (!(idleSeconds > 0 && idleSeconds <= 3600)) return $"--idle-timeout {idleSeconds}: seconds, more than 0 and at most 3600.";
        if (!(capSeconds >= 0 && capSeconds <= 3600)) return $"--retry-after-cap {capSeconds}: seconds, from 0 to 3600.";
        VersionManager.DownloadsInFlight = inFlight;
        VersionManager.DownloadRetries = retries;
        VersionManager.IdleTimeout = TimeSpan.FromSeconds(idleSeconds);
        VersionManager.RetryAfterCap = TimeSpan.FromSeconds(capSeconds);
        return null;
    }

    /// <returns>0 when the update finished or nothing was to update; 1 on bad input or a failed update.</returns>
    // inPlace: the progress bar is redrawn in place (output is a terminal) rather than written a line per percent.
    public static int Run(string dataDir, string server, long serverVersion, bool test, TextWriter output, TextWriter errors, string? gameDir = null,
        bool inPlace = false)
    {
        if (gameDir is not null && !File.Exists(Path.Combine(gameDir, "ab", VersionManager.CONF_FILE_NAME)))
            return Fail(errors, $"--game '{gameDir}': no ab/files.txt there (make the game's bundles with `qpnt bundle build SRC {gameDir}/ab`).");
        if (serverVersion < 0) return Fail(errors, $"--server-version {serverVersion}: a server version is a number from 0 up.");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail(errors, $"--server '{server}': not an absolute http:// or https:// address.");
        var hot = HotFolder(server);
        // Asked for before the settings and the local check, as Start does (a second ask is ignored).
        VersionManager.PrefetchServerFiles(hot, test, serverVersion, signed: false);
        try
        {
            return RunValid(dataDir, hot, serverVersion, test, output, errors, gameDir, inPlace);
        }
        finally
        {
            WebRequest.ForgetPrefetches();
        }
    }

    private static int RunValid(string dataDir, string hot, long serverVersion, bool test, TextWriter output, TextWriter errors, string? gameDir, bool inPlace)
    {
        EngineSettings settings;
        try
        {
            settings = EngineSettings.ForDesktop(new SettingsOverrides { DataDir = dataDir });
        }
        catch (SettingsException e)
        {
            return Fail(errors, e.Message);
        }
        StartupTrace.Mark("update settings");
        if (Qpnt.Desktop.Running.DataFolderLock.Take(settings.PersistentDataPath, "update", out var dataLock) is { } busy) return Fail(errors, busy);
        using var holding = dataLock;
        var consoleWas = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        var engine = new EngineRuntime(new HeadlessPlatform(), settings);
        StartupTrace.Mark("update engine");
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
            if (gameDir is not null) AppConst.UsePackagedSet(Path.GetFullPath(Path.Combine(gameDir, "ab")));
            var packaged = AppConst.StreamingAssetsABPath + VersionManager.CONF_FILE_NAME;
            if (!File.Exists(packaged))
                return Fail(errors, $"{packaged}: no packaged files.txt (name the game with --game GAME_DIR, or set QPNT_STREAMING_DIR to the packaged content folder).");
            // A set that trusts keys checks the list's signatures and sidecar: those are asked for now too.
            if (File.Exists(AppConst.StreamingAssetsABPath + UpdateTrustRecord.FileName)) VersionManager.PrefetchServerFiles(hot, test, serverVersion, signed: true);
            EngineLog.MessageLogged += OnLog;
            return Update(engine, hot, serverVersion, test, output, errors, () => Volatile.Read(ref errorLines), inPlace);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            engine.Dispose();
            EngineLog.ConsoleEnabled = consoleWas;
            StartupTrace.Mark("update ended");
            StartupTrace.Flush();
        }
    }

    private static int Update(EngineRuntime engine, string hot, long serverVersion, bool test, TextWriter output, TextWriter errors, Func<int> errorLines, bool inPlace)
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
        StartupTrace.Mark("update local check");
        if (!decided) return Fail(errors, "update: the local version files could not be read (see the line above)");
        output.WriteLine($"update: {VersionManager.LocalConf!.fVersion} in force at {AssetBundleDownloadInfo.AB_PATH}");
        List<float>? last = null;
        var ended = false;
        var bar = new ProgressBar(output, inPlace);
        VersionManager.OnServerVersion(null, serverVersion.ToString(), report =>
        {
            last = report;
            if (report is { Count: 2 }) bar.Show(report[0], report[1]);
            else ended = true;
        });
        RunUntil(engine, () => ended);
        StartupTrace.Mark("update run reported");
        bar.End();
        // The run reports before its files are flushed to the disk; the command exits only once
        // they are, so a power loss right after it cannot cost the next start a full check.
        var errorsBefore = errorLines();
        VersionManager.Settled.GetAwaiter().GetResult();
        var settled = errorLines() == errorsBefore;
        StartupTrace.Mark("update settled");
        var failed = VersionManager.Instance.FailedFiles;
        switch (last)
        {
            case { Count: 1 } when !settled:
                return Fail(errors, $"update: server version {serverVersion} is in place but could not be flushed to the disk (see the line above); the next start checks it");
            case { Count: 1 }:
                output.WriteLine($"update: finished, server version {serverVersion} in force");
                return 0;
            case null:
                output.WriteLine("update: nothing to update");
                return 0;
            case { Count: 0 } when failed.Count > 0:
                return Fail(errors, $"update: {failed.Count} file(s) failed: {string.Join(", ", failed)}; the version in force is unchanged, and the next run fetches only what is missing");
            default:
                return Fail(errors, "update: failed (see the lines above)");
        }
    }

    private static void RunUntil(EngineRuntime engine, Func<bool> done)
    {
        while (!done())
        {
            engine.RunFrame();
            // Idle until a download or a read finished off the main thread posts its result (or a
            // routine's wait may be over): a fixed sleep made every file wait for it before the next began.
            if (!done()) MainThread.WaitForPost(TimeSpan.FromMilliseconds(1));
        }
    }

    private static int Fail(TextWriter errors, string message)
    {
        message = UrlRedaction.Redact(message); // it may name the server's address
        errors.WriteLine(message.StartsWith("update:", StringComparison.Ordinal) ? message : "error: " + message);
        return 1;
    }
}
