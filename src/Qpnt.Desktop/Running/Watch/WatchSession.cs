using System.Diagnostics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// `qpnt run --watch GAME_SRC`: builds the game into DATA/watch/game before the run starts, then
/// rebuilds when its sources change and hands each good build to the <see cref="GameReloader"/>.
/// A failed build is logged with the compiler's errors and the running game goes on. Builds run
/// one at a time on a pool thread; changes made during a build start one more build after it.
/// </summary>
internal sealed class WatchSession : IDisposable
{
    public const string Channel = "watch";

    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    private readonly WatchSource _source;
    private readonly string _work;
    private readonly string _updated;
    private readonly GameBuilder _builder;
    private readonly object _gate = new();

    // Not disposed: a build still running on a pool thread may read it after the session ends.
    private readonly CancellationTokenSource _stop = new();
    private SourceWatcher? _watcher;
    private bool _building;
    private readonly List<string> _again = new();
    private bool _disposed;
    private int _builds;
    private DateTime? _firstBuildBegan;

    internal WatchSession(WatchSource source, string work)
    {
        _source = source;
        _work = work;
        // The data folder's updated set, which the local check weighs against every build.
        _updated = Path.Combine(Path.GetDirectoryName(work)!, AppConst.APP_NAME, "ab");
        _builder = new GameBuilder(source, work);
        GameDir = Path.Combine(work, "game");
        Reloader = new GameReloader(GameDir);
    }

    /// <summary>The folder the game runs from (it holds ab/).</summary>
    public string GameDir { get; }

    public GameReloader Reloader { get; }

    /// <summary>
    /// Refuses options that do not fit a watched run and builds the game once (progress on standard
    /// output, errors on standard error); the problem, or null with <paramref name="session"/> set.
    /// The run calls <see cref="StartWatching"/> once its engine exists.
    /// </summary>
    public static string? Start(RunOptions options, string data, out WatchSession? session)
    {
        session = null;
        if (options.GameDir is not null) return "--watch runs the game it builds from GAME_SRC; drop GAME_DIR.";
        if (options.Editor) return "--watch runs the game it builds from GAME_SRC; drop --editor.";
        if (options.Host == "stdio") return "--watch needs the desktop host: a stdio host names its own game folder; drop --host stdio.";
        if (WatchSource.Resolve(options.Watch!, out var source) is { } problem) return problem;
        var work = Path.Combine(data, "watch");
        var watch = new WatchSession(source!, work);
        try
        {
            if (!watch.FirstBuild()) return "--watch: the first build failed (errors above); fix them and run again.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            // No dotnet on the PATH, an unwritable data folder.
            return "--watch: " + e.Message;
        }
        session = watch;
        return null;
    }

    internal bool FirstBuild()
    {
        // What an earlier session left: builds never taken and the bundle staging.
        foreach (var dir in new[] { Path.Combine(_work, "builds"), Path.Combine(_work, "src") })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Console.WriteLine($"qpnt: watch: building {_source.Project} and the bundles of {_source.Bundles}");
        _firstBuildBegan = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        var errors = new List<string>();
        if (!_builder.Build(GameDir, errors))
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            return false;
        }
        Console.WriteLine($"qpnt: watch: built in {clock.Elapsed.TotalSeconds:F1} s; the game runs from {GameDir}; watching {_source.Root}");
        if (UpdateOutranks(GameDir) is { } outranks) Console.Error.WriteLine("qpnt: watch: warning: " + outranks);
        return true;
    }

    /// <summary>
    /// Starts watching the sources. Only once the engine exists: it empties the main thread's queue
    /// when it starts, and a reload posted there before would be lost, and with it every later one.
    /// </summary>
    /// <exception cref="IOException">The system allows no more watches.</exception>
    public void StartWatching()
    {
        try
        {
            // A game project may copy its assembly into its own bundle sources after each build (samples/GameTemplate
            // does); that copy is the build's output, not a change, and the staging puts the assembly there anyway.
            _watcher = new SourceWatcher(_source.Root,
                [_work, Path.Combine(_source.Bundles, "code", Manager.AppDomainManager.CODE_ASSET_NAME + ".bytes"),
                    Path.Combine(_source.Bundles, "code", Manager.AppDomainManager.CODE_PDB_FILE_NAME)], Settle, OnSettled);
        }
        catch (IOException e)
        {
            throw new IOException($"--watch: cannot watch {_source.Root}: {e.Message}", e);
        }
        // What was saved while the first build ran or the engine started is not in that build: one more build takes it.
        if (_firstBuildBegan is { } began && _watcher.ChangedSince(began) is { } changed)
            ThreadPool.QueueUserWorkItem(_ => OnSettled([_source.Project, changed]));
    }

    private void OnSettled(IReadOnlyList<string> changed)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_building)
            {
                _again.AddRange(changed);
                return;
            }
            _building = true;
        }
        do
        {
            try
            {
                Rebuild(changed);
            }
            catch (Exception e)
            {
                // A pool thread's exception would end the process; the game runs on.
                EngineLog.Error("the build could not run: " + e.Message, Channel);
            }
        }
        while (BuildAgain(out changed));
    }

    private bool BuildAgain(out IReadOnlyList<string> changed)
    {
        lock (_gate)
        {
            changed = [.. _again];
            _again.Clear();
            if (changed.Count > 0 && !_disposed) return true;
            _building = false;
            return false;
        }
    }

    private void Rebuild(IReadOnlyList<string> changed)
    {
        var n = Interlocked.Increment(ref _builds);
        // Changes only below the bundle sources leave the code as the last good build made it: no compiler.
        var assetsOnly = _builder.LastCode is not null && changed.All(IsAsset);
        EngineLog.Info($"build {n}: {Path.GetRelativePath(_source.Root, changed[^1])} changed; building {(assetsOnly ? "the bundles" : "code and bundles")}.", Channel);
        var output = Path.Combine(_work, "builds", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var errors = new List<string>();
        var built = assetsOnly ? _builder.BuildBundles(_builder.LastCode!, output, errors) : _builder.Build(output, errors, _stop.Token, changed);
        if (_stop.IsCancellationRequested) return;
        if (built)
        {
            var how = assetsOnly ? "" : _builder.LastInProcess ? " (compiled in process)" : " (dotnet build)";
            EngineLog.Info($"build {n}: done in {clock.Elapsed.TotalSeconds:F1} s{how}; the game restarts.", Channel);
            if (UpdateOutranks(output) is { } outranks) EngineLog.Warning($"build {n}: {outranks}", Channel);
            lock (_gate)
                if (!_disposed) Reloader.Offer(output);
            return;
        }
        EngineLog.Error($"build {n} failed; the running game goes on:", Channel);
        foreach (var e in errors) EngineLog.Error(e, Channel);
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }

    /// <summary>
    /// Why the build in <paramref name="gameDir"/> will not run as built: an update in the data
    /// folder whose version line is above the build's time stamp is in force over it, so its
    /// bundles run instead of the edits; null when none is. A set recorded for another packaged set is
    /// left alone by the local check, and so here.
    /// </summary>
    internal string? UpdateOutranks(string gameDir)
    {
        try
        {
            var list = Path.Combine(_updated, Manager.VersionManager.CONF_FILE_NAME);
            if (!File.Exists(list)) return null;
            var owner = Path.Combine(_updated, Manager.VersionManager.OWNER_FILE);
            if (File.Exists(owner) && File.ReadAllText(owner).Trim().TrimEnd('/') != Path.GetFullPath(Path.Combine(GameDir, "ab")).Replace('\\', '/').TrimEnd('/'))
                return null;
            var update = FirstLine(list);
            var build = FirstLine(Path.Combine(gameDir, "ab", Manager.VersionManager.CONF_FILE_NAME));
            if (!long.TryParse(update, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var u)
                || !long.TryParse(build, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var b) || u <= b)
                return null;
            return $"the update installed in {_updated} (version {u}) is newer than this build (version {b}), so the game runs the update's bundles instead of your edits; delete {_updated} to run the build";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string FirstLine(string file)
    {
        using var reader = new StreamReader(file);
        return (reader.ReadLine() ?? "").Trim();
    }

    private bool IsAsset(string path) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(_source.Bundles) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _watcher?.Dispose();
        _stop.Cancel();
    }
}
