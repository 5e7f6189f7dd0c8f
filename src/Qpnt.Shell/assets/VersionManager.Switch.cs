namespace Manager;

// A version comes into force whole: checked files wait in the staging folder beside the updated
// root until every file of the version is there; then the switch moves them in and writes the
// list, under a journal that lets the next local check finish a switch a kill cut short.
public sealed partial class VersionManager
{
    /// <summary>The new version's list, present from before the switch moves the first file until the list is written.</summary>
    internal const string NEXT_LIST = "files.txt.next";

    /// <summary>Downloads at once (1: one after another, as a strict order needs). Default 4.</summary>
    public static int DownloadsInFlight { get; set; } = 4;

    /// <summary>Tries after a transient failure of a download before the file counts as failed. Default 3.</summary>
    public static int DownloadRetries { get; set; } = 3;

    /// <summary>The first retry's delay; later ones double it, with jitter. Default 1 s.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait before a retry, a server's Retry-After included. Default 60 s.</summary>
    public static TimeSpan RetryAfterCap { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a download may bring no byte before the try counts as failed. Default 30 s.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where checked files wait for the switch: the updated root's sibling "ab.next/".</summary>
    internal static string StagingRoot()
    {
        var root = UpdatedRoot();
        return root.Length == 0 ? "" : root.TrimEnd('/') + ".next/";
    }

    /// <summary>
    /// Before the downloads: leftovers of earlier runs go (the old-style ".tmp" files and hidden
    /// partial downloads in the updated root; in the staging folder every file that is not a checked or partial
    /// file of this list), then the free space must hold every file still to fetch, since all of
    /// them wait at once. False after one error line; nothing is downloaded then.
    /// </summary>
    private bool _PrepareStaging(List<AbConf> list, string staging)
    {
        var root = UpdatedRoot();
        long needed = 0;
        try
        {
            if (Directory.Exists(root))
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    if (file.EndsWith(TMP_EXT_NAME, StringComparison.Ordinal) || IsDownloadTemp(Path.GetFileName(file))) File.Delete(file);
            Directory.CreateDirectory(staging);
            var kept = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in list)
            {
                if (!IsSafeEntryPath(entry.path)) continue;
                kept.Add(entry.path);
                kept.Add(entry.path + TMP_EXT_NAME + ".part");
                kept.Add(entry.path + TMP_EXT_NAME + ".part.tag");
            }
            foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
                if (!kept.Contains(Path.GetRelativePath(staging, file).Replace('\\', '/'))) File.Delete(file);
            foreach (var entry in list)
            {
                if (!IsSafeEntryPath(entry.path) || File.Exists(staging + entry.path)) continue;
                var part = new FileInfo(staging + entry.path + TMP_EXT_NAME + ".part");
                needed += Math.Max(0, (long)Math.Ceiling(entry.fileSize * 1024) - (part.Exists ? part.Length : 0));
            }
            var free = new DriveInfo(Path.GetFullPath(staging)).AvailableFreeSpace;
            if (needed > free)
            {
                Loger.Error($"not enough free space for the update in {staging}: it needs {needed} bytes, {free} are free; nothing was downloaded");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Loger.Error("could not prepare " + staging + " for the update: " + e.Message);
            return false;
        }
    }

    // The hidden ".NAME.ID.part" a download writes before its file is whole; no entry path is refused for it, so only that form goes.
    private static bool IsDownloadTemp(string name) => name.StartsWith('.') && name.EndsWith(".part", StringComparison.Ordinal);

    /// <summary>
    /// Puts the staged version in force: the run marker and the journal (the server's list), then
    /// every staged file moved over its target, then the list itself. A failure reports the empty
    /// list and leaves the journal, so the next local check completes the switch.
    /// </summary>
    private bool _Switch(VersionFile server, string staging)
    {
        var root = UpdatedRoot();
        try
        {
            // The staged files on the disk first, side by side: once the journal stands, a power
            // loss must find every one of them whole, or the next start would complete the switch
            // into a set with holes, neither the old version nor the new.
            Parallel.ForEach(StagedFiles(server, staging), FlushFile);
            // The journal, after the marker: the set's own files staged, then the new list.
            var journal = new List<(string Path, string Text)>();
            UpdateTrust.StageForSwitch(root, (path, text) => journal.Add((path, text)));
            journal.Add((root + NEXT_LIST, server.ToString()));
            MarkRunStarted(journal);
            RollForward(server, root, staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            if (e is AggregateException { InnerException: { } inner }) e = inner;
            Loger.Error("could not put server version " + server.fVersion + " in force in " + root + ": " + e.Message + "; the next start completes it");
            UpdateProgress?.Invoke(new List<float>());
            return false;
        }
        foreach (var path in server.dicAB.Keys)
            if (!_listDownloadFinishFile.Contains(path) && File.Exists(root + path)) _listDownloadFinishFile.Add(path);
        if (!_SettleRun(server)) return false;
        UpdateTrust.Switched();
        EndSwitch(root, staging);
        return true;
    }

    private static IEnumerable<string> StagedFiles(VersionFile list, string staging) =>
        list.dicAB.Keys.Where(path => IsSafeEntryPath(path) && File.Exists(staging + path)).Select(path => staging + path);

    /// <summary>Moves every staged file of <paramref name="list"/> over its target. Run again after a kill, it moves what is left.</summary>
    private static void RollForward(VersionFile list, string root, string staging)
    {
        foreach (var path in list.dicAB.Keys)
        {
            if (!IsSafeEntryPath(path) || !File.Exists(staging + path)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(root + path)!);
            File.Move(staging + path, root + path, overwrite: true);
        }
        UpdateTrust.RollForward(root);
    }

    private static void EndSwitch(string root, string staging)
    {
        try
        {
            File.Delete(root + NEXT_LIST);
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Warning("could not remove " + staging + " after the switch: " + e.Message);
        }
    }

    /// <summary>
    /// At the local check: a switch that a kill cut short (its journal stands) is completed, so a
    /// version is in force whole or not at all. The run marker, put down before the journal,
    /// stays; the check that follows verifies the set.
    /// </summary>
    private static void CompleteInterruptedSwitch()
    {
        var root = UpdatedRoot();
        if (root.Length == 0 || !File.Exists(root + NEXT_LIST)) return;
        Loger.Warning("an update's switch to its new version was interrupted; completing it");
        var text = File.ReadAllText(root + NEXT_LIST);
        RollForward(new VersionFile(text), root, StagingRoot());
        WriteAtomically(root + CONF_FILE_NAME, text);
        EndSwitch(root, StagingRoot());
    }

    /// <summary>
    /// Writes the device list, replaced atomically. It is flushed to the disk only while no run
    /// marker stands: under the marker the next local check verifies every listed file anyway,
    /// and the settle flushes the list that ends the run. A save that fails ends the run with the
    /// failure report and leaves the marker, so the next local check settles the set.
    /// </summary>
    private bool _SaveConfFile(VersionFile file)
    {
        try
        {
            Directory.CreateDirectory(UpdatedRoot());
            WriteAtomically(UpdatedRoot() + CONF_FILE_NAME, file.ToString(), flushToDisk: !File.Exists(UpdatedRoot() + RUN_MARKER));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error("could not save " + UpdatedRoot() + CONF_FILE_NAME + ": " + e.Message);
            UpdateProgress?.Invoke(new List<float>());
            return false;
        }
    }
}
