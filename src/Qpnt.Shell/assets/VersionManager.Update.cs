using System.Collections;
using System.Globalization;
using Qpnt.Engine;

namespace Manager;

// The update run: the server's version file, the download list, the downloads, the checks and the
// switch that puts the new version in force.
public sealed partial class VersionManager
{
    private List<AbConf> _listCurDownloadFile = new();
    private List<string> _listDownloadErrorFile = new();
    private List<string> _listDownloadFinishFile = new();
    private string _curFileName = "";
    private float _curDownFileSize;
    private float _allFileSize;

    // Downloaded files waiting for their digest, at most, beyond the downloads in flight. Their
    // digests run on the pool, so the hash's speed does not bound the transfer's.
    private const int DigestsAhead = 3;
    private float _checkingKb;
    private float _shownKb;
    // Downloads of a run that ended early, still finishing: the next run waits for them, since
    // they may still write the staging files it would write.
    private static readonly List<WebRequest> Leftover = new();

    /// <summary>Paths whose download failed in the last run (refused paths and digest mismatches too).</summary>
    public IReadOnlyList<string> FailedFiles => _listDownloadErrorFile;

    /// <summary>Starts fetching the server's files.txt (serverURL + serverGV), with its signatures checked when the installed trust record asks for them; a garbled list or a downgrade is refused and the check fails, else the update check follows. Returns at once.</summary>
    public void _LoadServerConf()
    {
        var url = serverURL + serverGV + "/" + CONF_FILE_NAME;
        Loger.Debug("----------------- load Server Conf : " + url);
        void Accept(string? error, string? text)
        {
            _serverConf = _AcceptServerConf(url, error, text);
            if (_serverConf is not null && DowngradeProblem(_serverConf) is { } downgrade)
            {
                _serverConf = null;
                _Refuse(url, downgrade);
                return;
            }
            _CheckNeedUpdateData();
        }
        UpdateTrust.Pending = null;
        if (UpdateTrust.Required)
        {
            // Signed: the list reaches the check only once its signatures and sidecar are good.
            UpdateTrust.WarmUpSignatures();
            Util.StartCoroutine(_LoadSignedServerConf(serverURL + serverGV + "/", Accept));
            return;
        }
        UpdateTrust.NoteUnsigned();
        DownLoadManager.loadTXT(url, ListOptions(), Accept);
    }

    /// <summary>
    /// The one place where a fetched server list is accepted before any use: an error answer, a
    /// file that is not whole or a garbled one is refused (null), and the check then fails.
    /// </summary>
    private static VersionFile? _AcceptServerConf(string url, string? error, string? text)
    {
        var problem = !string.IsNullOrEmpty(error) ? error : ServerConfProblem(text);
        if (problem is null) return new VersionFile(text);
        Loger.Error("server files.txt refused (" + url + "): " + problem);
        return null;
    }

    /// <summary>Compares the local and server versions and starts the downloads when files differ; reports null to the progress callback when nothing is to be updated, and an empty list when it cannot update.</summary>
    public void _CheckNeedUpdateData()
    {
        StartupTrace.Mark("update server list");
        if (_foreignOwner is not null)
        {
            Loger.Error("no update into " + UpdatedRoot() + ": it holds the updated bundles of " + _foreignOwner + ", not of " + PackagedIdentity());
            UpdateProgress?.Invoke(new List<float>());
            return;
        }
        if (_localConf is null || _serverConf is null)
        {
            UpdateProgress?.Invoke(new List<float>());
            Loger.Error("--------------- version conf error !!!");
            return;
        }
        if (_localConf.fVersion != _serverConf.fVersion)
        {
            _SetNeedUpdateFile();
            if (_listCurDownloadFile.Count > 0)
            {
                Util.StartCoroutine(_StartUpdateResource());
                return;
            }
        }
        UpdateProgress?.Invoke(null);
    }

    /// <summary>Lists the bundles to download: those the server lists that are missing locally or whose MD5 differs.</summary>
    public void _SetNeedUpdateFile()
    {
        _listCurDownloadFile = new List<AbConf>();
        foreach (var entry in _serverConf!.dicAB.Values)
            if (!_localConf!.dicAB.TryGetValue(entry.path, out var local) || local.md5 != entry.md5) _listCurDownloadFile.Add(entry);
    }

    /// <summary>The total size of the bundles to download, in the unit files.txt gives sizes in.</summary>
    public float _GetDownloadFileSize() => _listCurDownloadFile.Sum(e => e.fileSize);

    /// <summary>One file of a run: its download, then its digest, then its check in list order.</summary>
    private sealed class Fetch(AbConf entry)
    {
        public AbConf Entry { get; } = entry;

        public WebRequest? Request;
        public Task<string>? Digest;
        // Checked earlier and waiting in the staging folder; its digest is taken again before use.
        public bool Reused;
        public bool Failed;
        public string? Cause;
        // Bytes of the download shown in the progress so far.
        public long Seen;

        public bool Ready => Failed || Digest is { IsCompleted: true };
    }

    private IEnumerator _StartUpdateResource()
    {
        while (Leftover.Count > 0)
        {
            Leftover.RemoveAll(r => r.IsDone);
            if (Leftover.Count > 0) yield return null;
        }
        _curDownFileSize = 0;
        _checkingKb = 0;
        _shownKb = 0;
        _listDownloadFinishFile = new List<string>();
        _listDownloadErrorFile = new List<string>();
        _allFileSize = _GetDownloadFileSize();
        var staging = StagingRoot();
        var baseUrl = serverURL + serverGV + "/";
        var list = _listCurDownloadFile;
        if (!_PrepareStaging(list, staging))
        {
            UpdateProgress?.Invoke(new List<float>());
            yield break;
        }
        var inFlight = Math.Max(1, DownloadsInFlight);
        var next = 0;
        // Started files in list order: the head is checked first, whatever finishes before it.
        var window = new List<Fetch>();
        while (true)
        {
            while (next < list.Count && window.Count(f => f.Request is not null) < inFlight && window.Count < inFlight + DigestsAhead)
            {
                var entry = list[next++];
                _curFileName = entry.path;
                if (!IsSafeEntryPath(entry.path))
                {
                    Loger.Error("refused server entry outside the bundle root: " + entry.path);
                    _listDownloadErrorFile.Add(entry.path);
                    continue;
                }
                var fetch = new Fetch(entry);
                var staged = staging + entry.path;
                if (File.Exists(staged))
                {
                    fetch.Reused = true;
                    var (path, listed) = (entry.path, entry.md5);
                    fetch.Digest = Task.Run(() => UpdateTrust.DigestDownloaded(path, staged, listed));
                    _checkingKb += entry.fileSize;
                }
                else fetch.Request = _DownloadFile(baseUrl, entry);
                window.Add(fetch);
            }
            if (window.Count == 0) break;
            yield return WaitForEndOfFrame.Instance;
            Fetch? fullDisk = null;
            foreach (var fetch in window)
            {
                if (fetch.Request is not { } request) continue;
                if (request.IsDone)
                {
                    fetch.Request = null;
                    _OnDownCompleted(fetch.Entry.path, request);
                    if (request.Succeeded)
                    {
                        var temp = staging + fetch.Entry.path + TMP_EXT_NAME;
                        var (path, listed) = (fetch.Entry.path, fetch.Entry.md5);
                        // Taken on the way, unless the download continued bytes of an earlier one.
                        fetch.Digest = (request.Md5 ?? request.Sha256) is not null
                            ? Task.FromResult(UpdateTrust.Downloaded(path, listed, request.Md5, request.Sha256))
                            : Task.Run(() => UpdateTrust.DigestDownloaded(path, temp, listed));
                        _checkingKb += fetch.Entry.fileSize;
                    }
                    else
                    {
                        fetch.Failed = true;
                        fetch.Cause = request.Error;
                        if (request.FailedWriting) fullDisk ??= fetch;
                    }
                }
                else if (request.BytesReceived > fetch.Seen) fetch.Seen = Math.Min(request.BytesReceived, (long)(fetch.Entry.fileSize * 1024));
            }
            if (fullDisk is not null)
            {
                foreach (var step in _EndOnWriteFailure(window, staging, fullDisk.Entry.path)) yield return step;
                yield break;
            }
            // Files are counted, checked and staged in list order, each once its digest is ready.
            while (window.Count > 0 && window[0].Ready)
            {
                var head = window[0];
                var entry = head.Entry;
                if (head.Failed)
                {
                    window.RemoveAt(0);
                    continue;
                }
                var digest = head.Digest!.GetAwaiter().GetResult();
                _checkingKb -= entry.fileSize;
                if (head.Reused && (digest != entry.md5 || UpdateTrust.TakeMismatch(entry.path) is not null))
                {
                    // Staged for another version of the file: fetched again.
                    TryDelete(staging + entry.path);
                    head.Reused = false;
                    head.Digest = null;
                    head.Request = _DownloadFile(baseUrl, entry);
                    break;
                }
                window.RemoveAt(0);
                if (!_CheckAndStage(entry, digest, staging, head.Reused))
                {
                    _Abandon(window);
                    UpdateProgress?.Invoke(new List<float>());
                    yield break;
                }
                _curDownFileSize += entry.fileSize;
            }
            ProgressChanged(window);
        }
        if (_listDownloadErrorFile.Count > 0)
        {
            // The version is not whole: nothing changes in force; what was checked waits for the next run.
            Loger.Error($"update to server version {serverGV} incomplete: {_listDownloadErrorFile.Count} of {list.Count} file(s) did not arrive ("
                + string.Join(", ", _listDownloadErrorFile) + "); the bundles in force are unchanged, and the next run fetches only what is missing");
            UpdateProgress?.Invoke(new List<float>());
            yield break;
        }
        StartupTrace.Mark("update files checked");
        if (!_Switch(_serverConf!, staging)) yield break;
        StartupTrace.Mark("update switched");
        CheckVersionFinish();
    }

    /// <summary>
    /// The one place where a downloaded file is checked before it is installed: its digest against
    /// the server's entry; then it waits in the staging folder for the switch. A mismatch ends the
    /// run (the bad file is deleted; the files staged so far stay for the next run).
    /// </summary>
    private bool _CheckAndStage(AbConf entry, string digest, string staging, bool reused)
    {
        var staged = staging + entry.path;
        var file = reused ? staged : staged + TMP_EXT_NAME;
        if (digest != entry.md5)
        {
            var size = File.Exists(file) ? new FileInfo(file).Length : -1;
            Loger.Error("md5校验错误 : " + entry.path + " (expected md5 " + entry.md5 + ", listed " + entry.fileSize.ToString(CultureInfo.InvariantCulture)
                + " KB; got md5 " + digest + ", " + size + " bytes, from " + serverURL + serverGV + "/" + entry.path + ")");
            TryDelete(file);
            _listDownloadFinishFile.Remove(entry.path);
            _listDownloadErrorFile.Add(entry.path);
            return false;
        }
        if (UpdateTrust.TakeMismatch(entry.path) is { } why)
        {
            var size = File.Exists(file) ? new FileInfo(file).Length : -1;
            Loger.Error("sha256校验错误 : " + entry.path + " does not match its signed SHA-256 (" + why + "; listed " + entry.fileSize.ToString(CultureInfo.InvariantCulture)
                + " KB, got " + size + " bytes, from " + serverURL + serverGV + "/" + entry.path + ")");
            TryDelete(file);
            _listDownloadFinishFile.Remove(entry.path);
            _listDownloadErrorFile.Add(entry.path);
            return false;
        }
        if (reused) return true;
        try
        {
            File.Move(file, staged, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error("could not stage " + staged + ": " + e.Message);
            _listDownloadErrorFile.Add(entry.path);
            return false;
        }
    }

    /// <summary>Ends a run whose file could not be written (a full disk): one error line, the staging folder removed, nothing in force changed.</summary>
    private IEnumerable _EndOnWriteFailure(List<Fetch> window, string staging, string path)
    {
        var cause = window.First(f => f.Entry.path == path).Cause;
        Loger.Error("update to server version " + serverGV + " stopped: " + cause + "; its temporary files are removed and the bundles in force are unchanged");
        // Not files that failed to arrive: the disk failed them all.
        _listDownloadErrorFile.Clear();
        _Abandon(window);
        // The downloads still stopping may still write there.
        while (Leftover.Exists(r => !r.IsDone)) yield return null;
        Leftover.Clear();
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Warning("could not remove " + staging + ": " + e.Message);
        }
        UpdateProgress?.Invoke(new List<float>());
    }

    /// <summary>
    /// Drops the files not yet checked: none counts as done, the downloads still running are
    /// aborted, and their partial files stay for the next run to continue.
    /// </summary>
    private void _Abandon(List<Fetch> window)
    {
        foreach (var fetch in window)
        {
            _listDownloadFinishFile.Remove(fetch.Entry.path);
            if (fetch.Request is not { IsDone: false } request) continue;
            request.Abort();
            Leftover.Add(request);
        }
        window.Clear();
    }

    private WebRequest _DownloadFile(string url, AbConf entry)
    {
        var filePath = entry.path;
        var target = StagingRoot() + filePath + TMP_EXT_NAME;
        var address = url + filePath + "?v=" + DateTime.Now.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(target)) File.Delete(target);
        var request = WebRequest.Download(address, target, options: _DownloadOptions(entry));
        Loger.Debug("下载：" + address);
        return request;
    }

    // The staging folder's files are flushed by the settle once in force, so none is flushed on the transfer's path.
    /// <summary>The list, its digests and signatures: bounded before anything vouches for them, and tried again as a bundle is.</summary>
    internal static DownloadOptions ListOptions() => new()
    {
        MaxBytes = InputLimits.Current.UpdateListBytes,
        Retries = Math.Max(0, DownloadRetries),
        RetryDelay = RetryDelay,
        RetryAfterCap = RetryAfterCap,
        IdleTimeout = IdleTimeout,
    };

    private static DownloadOptions _DownloadOptions(AbConf entry) => new()
    {
        // A little over the listed size (it is listed in kilobytes, to seven digits): a server that
        // sends more cannot fill the disk the free-space check measured for the listed sizes.
        MaxBytes = entry.fileSize > 0 ? (long)Math.Ceiling(entry.fileSize * 1024 * 1.001) + 64 * 1024 : 0,
        FlushToDisk = false,
        ComputeMd5 = !UpdateTrust.ChecksSha256,
        ComputeSha256 = UpdateTrust.ChecksSha256,
        Resume = true,
        Retries = Math.Max(0, DownloadRetries),
        RetryDelay = RetryDelay,
        RetryAfterCap = RetryAfterCap,
        IdleTimeout = IdleTimeout,
    };

    private void _OnDownCompleted(string name, WebRequest request)
    {
        if (!request.Succeeded)
        {
            // A local write failure ends the run with a line of its own.
            if (!request.FailedWriting) Loger.Warning("download failed: " + name + ": " + request.Error + (request.StatusCode > 0 ? " (" + request.Url + ")" : ""));
            _listDownloadErrorFile.Add(name);
        }
        else _listDownloadFinishFile.Add(name);
    }

    // Done: the files checked, those downloaded and waiting for their digest, and the bytes of the
    // downloads in flight. Never less than shown before (a download that starts over, or fails).
    private void ProgressChanged(List<Fetch> window)
    {
        var done = _curDownFileSize + _checkingKb + window.Sum(f => f.Request is null ? 0 : f.Seen) / 1024f;
        if (done <= _shownKb) return;
        _shownKb = done;
        UpdateProgress?.Invoke(new List<float> { done, _allFileSize });
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Warning("could not delete " + file + ": " + e.Message);
        }
    }
}
