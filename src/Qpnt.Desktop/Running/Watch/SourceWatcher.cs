namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// Watches a game source folder and reports once a burst of changes has settled (editors save in
/// several steps; a build per step would be wasted). Build outputs (bin/, obj/), hidden entries
/// (.git, editor swap files) and qpnt's own work folder are not the game's sources and are ignored.
/// <see cref="Settled"/> runs on a pool thread.
/// </summary>
internal sealed class SourceWatcher : IDisposable
{
    private readonly string _root;
    private readonly string[] _ignored;
    private readonly TimeSpan _quiet;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private readonly List<string> _burst = new();
    private bool _disposed;

    // ignored: files and folders (with all below them) that the build itself writes.
    public SourceWatcher(string root, IEnumerable<string> ignored, TimeSpan quiet, Action<IReadOnlyList<string>> settled)
    {
        _root = root;
        _ignored = ignored.Select(p => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p)) + Path.DirectorySeparatorChar).ToArray();
        _quiet = quiet;
        Settled = settled;
        _timer = new Timer(_ => Fire());
        _watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        // Editors save through a temporary file renamed over the real one: the new name is the one to report.
        _watcher.Renamed += (_, e) =>
        {
            Seen(e.OldFullPath);
            Seen(e.FullPath);
        };
        // Too many changes at once, or the system's limit of watches: say so rather than miss changes silently.
        _watcher.Error += (_, e) => Qpnt.Engine.EngineLog.Warning("watching the game sources: " + e.GetException().Message, WatchSession.Channel);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Called with the changed paths of a settled burst, the last one last.</summary>
    private Action<IReadOnlyList<string>> Settled { get; }

    /// <summary>True for a path whose change is not a change of the game's sources.</summary>
    public bool IsIgnored(string path)
    {
        var full = Path.GetFullPath(path);
        if (_ignored.Any(i => (full + Path.DirectorySeparatorChar).StartsWith(i, StringComparison.Ordinal))) return true;
        var relative = Path.GetRelativePath(_root, full);
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (part is "bin" or "obj" || part.StartsWith('.') || part.EndsWith('~')) return true;
        return false;
    }

    /// <summary>A source file written after <paramref name="utc"/>, or null: for what changed before the watch began.</summary>
    public string? ChangedSince(DateTime utc) => ChangedSince(new DirectoryInfo(_root), utc);

    private string? ChangedSince(DirectoryInfo dir, DateTime utc)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = true }))
        {
            if (IsIgnored(entry.FullName)) continue;
            if (entry is DirectoryInfo sub)
            {
                if (ChangedSince(sub, utc) is { } found) return found;
            }
            else if (entry.LastWriteTimeUtc > utc) return entry.FullName;
        }
        return null;
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Seen(e.FullPath);

    private void Seen(string path)
    {
        if (IsIgnored(path)) return;
        lock (_gate)
        {
            // An event already on its way when the watch ends must not touch the disposed timer.
            if (_disposed) return;
            _burst.Remove(path);
            _burst.Add(path);
            // Every change restarts the quiet period.
            _timer.Change(_quiet, Timeout.InfiniteTimeSpan);
        }
    }

    private void Fire()
    {
        string[] burst;
        lock (_gate)
        {
            if (_disposed) return;
            burst = [.. _burst];
            _burst.Clear();
        }
        if (burst.Length > 0) Settled(burst);
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _watcher.Dispose();
        _timer.Dispose();
    }
}
