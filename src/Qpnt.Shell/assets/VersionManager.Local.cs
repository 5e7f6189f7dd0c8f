namespace Manager;

// The local check: which bundle set is in force, and the repair after a run was cut short.
public sealed partial class VersionManager
{
    private static int _localGeneration;
    // The game the updated root belongs to, when that is not the packaged set in force (see ForeignOwner).
    private static string? _foreignOwner;

    /// <summary>
    /// Decides whether the packaged set or the updated set on the device is in force, deletes an
    /// updated set older than the packaged one, and points <see cref="AssetBundleDownloadInfo.AB_PATH"/>
    /// at the chosen root. <paramref name="finish"/> is called once when decided; never when a
    /// version file cannot be read.
    /// </summary>
    public static void LoadLocalConf(Action? finish)
    {
        // The root in force stays until the check decides: emptied, a load meanwhile (game code
        // that checks while it plays) would read the packaged copy of a bundle the update changed.
        _localConf = null;
        _newConf = null;
        var generation = ++_localGeneration;
        var updatedPath = UpdatedRoot() + CONF_FILE_NAME;
        var packagedPath = (AppConst.StreamingAssetsABPath ?? "") + CONF_FILE_NAME;
        Loger.Debug("热更地址：" + updatedPath);
        Loger.Debug("原始地址：" + packagedPath);
        // A run cut short is settled before anything is read, so the read sees a consistent set.
        // If that fails the marker stays for the next check, and the packaged set is in force now.
        var recovered = true;
        _foreignOwner = ForeignOwner(UpdatedRoot());
        if (_foreignOwner is not null)
        {
            // Another game's update in a shared data folder: neither used nor deleted nor repaired.
            Loger.Warning("the updated bundles in " + UpdatedRoot() + " belong to " + _foreignOwner + ", not to " + PackagedIdentity()
                + "; they are left alone and the packaged set is in force (give each game a data folder of its own)");
            recovered = false;
        }
        else try
        {
            CompleteInterruptedSwitch();
            RecoverInterruptedRun();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error(e.Message);
            Loger.Error(e.StackTrace);
            recovered = false;
        }
        var hasUpdated = recovered && File.Exists(updatedPath);
        VersionFile? updated = null, packaged = null;
        void Decide()
        {
            if (generation != _localGeneration || packaged is null || (hasUpdated && updated is null)) return;
            _Decide(hasUpdated ? updated : null, packaged);
            finish?.Invoke();
        }
        if (hasUpdated)
        {
            ReadVersionFile(updatedPath, "file://" + updatedPath, file =>
            {
                updated = file;
                Decide();
            });
        }
        else Loger.Debug("不存在文件:" + updatedPath);
        ReadVersionFile(packagedPath, packagedPath, file =>
        {
            packaged = file;
            Decide();
        });
    }

    /// <summary>
    /// Reads a version file and hands it to <paramref name="read"/>; a read that fails logs its
    /// error and hands nothing. A file on this device is read at once: the local check stands
    /// before the first bundle loads, and the request machinery's first use would cost the start
    /// more than the read itself. Any other address goes through a request, answered in a later frame.
    /// </summary>
    private static void ReadVersionFile(string path, string address, Action<VersionFile> read)
    {
        if (!Path.IsPathFullyQualified(path))
        {
            DownLoadManager.loadTXT(address, (error, text) =>
            {
                if (string.IsNullOrEmpty(error)) read(new VersionFile(text));
            });
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error(string.Format("TXT下载失败({0}): {1}", e.Message, path));
            return;
        }
        read(new VersionFile(text));
    }

    private static void _Decide(VersionFile? updated, VersionFile packaged)
    {
        var inForce = packaged;
        if (updated is not null)
        {
            Loger.Debug("热更版本：" + updated.fVersion);
            Loger.Debug("原始版本：" + packaged.fVersion);
            if (updated.fVersion == packaged.fVersion) inForce = updated;
            else if (!updated.fVersion.Contains('.'))
            {
                // A line that is not a number counts as 0, so an unreadable packaged line never deletes an update.
                var u = long.TryParse(updated.fVersion, out var un) ? un : 0;
                var p = long.TryParse(packaged.fVersion, out var pn) ? pn : 0;
                if (u < p) deleteAllFile(updated);
                else inForce = updated;
            }
        }
        AssetBundleDownloadInfo.AB_PATH = inForce == packaged ? AppConst.StreamingAssetsABPath ?? "" : AppConst.PersistentDataABPath ?? "";
        _localConf = inForce;
        _newConf = new VersionFile(inForce.vDate);
        UpdateTrust.Load(AppConst.StreamingAssetsABPath ?? "", UpdatedRoot(), inForce != packaged);
    }

    /// <summary>Deletes every updated file the version file lists, then the device "files.txt".</summary>
    public static void deleteAllFile(VersionFile _file)
    {
        ArgumentNullException.ThrowIfNull(_file);
        var root = UpdatedRoot();
        foreach (var path in _file.dicAB.Keys)
        {
            if (!IsSafeEntryPath(path)) continue;
            if (File.Exists(root + path)) File.Delete(root + path);
        }
        if (File.Exists(root + CONF_FILE_NAME)) File.Delete(root + CONF_FILE_NAME);
        // The digests and keys of the dropped set go with it.
        foreach (var own in UpdateTrust.OwnFiles)
            if (File.Exists(root + own)) File.Delete(root + own);
    }

    /// <summary>The packaged set an updated set belongs to, as the full path of its root.</summary>
    private static string PackagedIdentity() =>
        string.IsNullOrEmpty(AppConst.StreamingAssetsABPath) ? "" : Path.GetFullPath(AppConst.StreamingAssetsABPath).Replace('\\', '/');

    /// <summary>
    /// The packaged set that the updated set in <paramref name="root"/> was made for, when it is not
    /// the one in force; null when it is, and for a set that records none (made before sets did).
    /// </summary>
    private static string? ForeignOwner(string root)
    {
        var file = root + OWNER_FILE;
        if (root.Length == 0 || !File.Exists(file)) return null;
        string owner;
        try
        {
            owner = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "an unreadable " + file + " (" + e.Message + ")";
        }
        return owner.Length == 0 || owner == PackagedIdentity() ? null : owner;
    }

    private static string UpdatedRoot() => (AppConst.PersistentDataABPath ?? "").Trim();

    /// <summary>
    /// After a run that did not end (the process was killed), makes the updated set consistent:
    /// every listed file in force (updated copy, else packaged copy) must match its entry. A file
    /// that does not is deleted and its entry falls back to the packaged one (or goes); files the
    /// device list does not name are deleted. Without a device list, the updated root is emptied.
    /// </summary>
    private static void RecoverInterruptedRun()
    {
        var root = UpdatedRoot();
        var marker = root + RUN_MARKER;
        if (root.Length == 0 || !File.Exists(marker)) return;
        // This process's own run ended with a whole list, and its settle takes the marker away.
        if (IsConsistentHere(root)) return;
        Loger.Warning("resource update was interrupted; checking the updated bundles");
        var listPath = root + CONF_FILE_NAME;
        VersionFile? device = File.Exists(listPath) ? new VersionFile(File.ReadAllText(listPath)) : null;
        var packagedRoot = AppConst.StreamingAssetsABPath ?? "";
        var packagedList = packagedRoot + CONF_FILE_NAME;
        var packaged = File.Exists(packagedList) ? new VersionFile(File.ReadAllText(packagedList)) : new VersionFile(null);
        if (device is not null)
        {
            var repaired = new VersionFile(null) { fVersion = device.fVersion };
            foreach (var entry in device.dicAB.Values)
            {
                if (!IsSafeEntryPath(entry.path)) continue;
                var updatedFile = root + entry.path;
                var inForce = File.Exists(updatedFile) ? updatedFile : packagedRoot + entry.path;
                if (File.Exists(inForce) && MD5.Md5File(inForce) == entry.md5)
                {
                    repaired.UpdateAbConf(entry);
                    continue;
                }
                if (File.Exists(updatedFile)) File.Delete(updatedFile);
                if (packaged.dicAB.TryGetValue(entry.path, out var original)) repaired.UpdateAbConf(original);
                Loger.Warning("updated bundle " + entry.path + " did not match files.txt; the packaged copy is in force");
            }
            WriteAtomically(listPath, repaired.ToString());
            device = repaired;
        }
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative == CONF_FILE_NAME || relative.StartsWith(CONF_FILE_NAME + ".", StringComparison.Ordinal)) continue;
            if (device is not null && UpdateTrust.OwnFiles.Contains(relative)) continue;
            if (device is null || !device.dicAB.ContainsKey(relative)) File.Delete(file);
        }
        lock (SettleGate)
        {
            File.Delete(marker);
            UnflushedRoots.Remove(root);
        }
    }
}
