namespace Manager;

// The run marker and the settle: what makes a finished run durable, off the report's path.
public sealed partial class VersionManager
{
    private static readonly object SettleGate = new();
    private static Task _settled = Task.CompletedTask;
    // Bumped whenever a run moves a file in: a settle takes the marker away only if no run moved
    // one since it began, or it would pull the marker from under a newer run.
    private static long _runGeneration;
    // Updated roots whose marker stands over a list this process wrote whole (a settle pending, or
    // one that could not flush): the set there is consistent for this process, so the local check
    // does not verify it; the next process start does, if the marker is still there.
    private static readonly HashSet<string> ConsistentRoots = new(StringComparer.Ordinal);
    // Roots where a flush failed: the marker stays for the rest of the process.
    private static readonly HashSet<string> UnflushedRoots = new(StringComparer.Ordinal);

    /// <summary>
    /// Completes when every finished update run has reached the disk and its run marker is gone
    /// (or a flush failed and was logged; the marker then stays for the next start to verify).
    /// The run reports success before this; a host that exits right after an update waits for it,
    /// or a power loss soon after would make the next start verify every bundle. Never faults.
    /// </summary>
    public static Task Settled
    {
        get
        {
            lock (SettleGate) return _settled;
        }
    }

    /// <summary>Makes every settle started from now on wait for <paramref name="gate"/> (tests: a settle held pending on purpose).</summary>
    internal static void HoldSettlesUntil(Task gate)
    {
        lock (SettleGate)
        {
            var previous = _settled;
            _settled = Task.Run(async () =>
            {
                await previous;
                await gate;
            });
        }
    }

    /// <summary>Sees every file the update flushes, as it is flushed (tests: which reached the disk when).</summary>
    internal static Action<string>? FlushObserver { get; set; }

    private static void FlushFile(string path)
    {
        FlushObserver?.Invoke(path);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>
    /// Puts the marker down (flushed) before a run's file changes, so a kill or power loss from here
    /// on is settled by the next local check; then the <paramref name="journal"/> files, in order,
    /// each flushed before it takes its name. The flushes go side by side.
    /// </summary>
    private static void MarkRunStarted(IReadOnlyList<(string Path, string Text)>? journal = null)
    {
        var root = UpdatedRoot();
        var marker = root + RUN_MARKER;
        lock (SettleGate)
        {
            _runGeneration++;
            ConsistentRoots.Remove(root);
            var files = new List<(string Path, string Text)>();
            if (!File.Exists(marker))
            {
                Directory.CreateDirectory(root);
                files.Add((root + OWNER_FILE, PackagedIdentity() + "\n"));
                files.Add((marker, PVersion + "\n"));
            }
            if (journal is not null) files.AddRange(journal);
            WriteAllAtomically(files);
        }
    }

    /// <summary>
    /// The save that ends a run: the list is replaced atomically at once (the caller may report
    /// then), and a background settle flushes the set's own files and the list before it takes the
    /// marker away (the bundles reached the disk before the switch). Until then a kill or power loss
    /// is settled by the next local check.
    /// </summary>
    private bool _SettleRun(VersionFile file)
    {
        if (!_SaveConfFile(file)) return false;
        var root = UpdatedRoot();
        // Settled even without a marker: a settle still pending may have taken it away since the
        // list was written unflushed under it.
        lock (SettleGate)
        {
            ConsistentRoots.Add(root);
            var (previous, generation) = (_settled, _runGeneration);
            _settled = Task.Run(() => SettleAsync(previous, root, generation));
        }
        return true;
    }

    // Runs on the pool (started through Task.Run), so no await here comes back to the main thread.
    private static async Task SettleAsync(Task previous, string root, long generation)
    {
        await previous;
        try
        {
            // The disk takes several flushes at once faster than one after another: the set's own files and the list together.
            var all = UpdateTrust.OwnFiles.Select(own => root + own).Where(File.Exists).Append(root + CONF_FILE_NAME);
            Parallel.ForEach(all, FlushFile);
            lock (SettleGate)
            {
                if (generation != _runGeneration || UnflushedRoots.Contains(root)) return;
                File.Delete(root + RUN_MARKER);
                ConsistentRoots.Remove(root);
            }
        }
        // Whatever stops a settle leaves the marker, which is always safe; the chain of settles and
        // Settled must go on, so nothing escapes.
        catch (Exception e)
        {
            var cause = e is AggregateException a ? a.InnerException ?? e : e;
            Loger.Error("could not flush the update in " + root + " to the disk; the next start verifies it: " + cause.Message);
            lock (SettleGate) UnflushedRoots.Add(root);
        }
    }

    /// <summary>Whether the marker in this root stands over a list this process wrote whole.</summary>
    private static bool IsConsistentHere(string root)
    {
        lock (SettleGate) return ConsistentRoots.Contains(root);
    }
}
