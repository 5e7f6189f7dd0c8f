using System.Collections;
using System.Globalization;
using Qpnt.Engine;

namespace Manager;

// The update run: the server's version file, the download list, the downloads and the saves.
public sealed partial class VersionManager
{
    private List<AbConf> _listCurDownloadFile = new();
    private List<string> _listDownloadErrorFile = new();
    private List<string> _listDownloadFinishFile = new();
    private string _curFileName = "";
    private float _curDownFileSize;
    private float _allFileSize;
    private bool _bSecondLoad;

    // The settle flushes the installed files, so none is flushed on the transfer's path.
    private static readonly DownloadOptions DownloadOptions = new() { FlushToDisk = false };
    // Downloaded files waiting for their digest, at most, before the next download starts. The
    // digests of this many files run at once on the pool, so the hash's speed does not bound the
    // transfer's; on a mismatch these files (and the download in flight) are dropped unused.
    private const int DigestsAhead = 3;
    // What the saves record: files checked and moved in this run (a download done is not yet one).
    private List<string> _installedFiles = new();
    private float _checkingKb;
    private long _activeBytes;
    // Downloads dropped by a run that ended, with the run that dropped them.
    private readonly Dictionary<WebRequest, int> _abandoned = new();
    private int _runNumber;

    /// <summary>Paths whose download failed in the last run (refused paths and digest mismatches too).</summary>
    public IReadOnlyList<string> FailedFiles => _listDownloadErrorFile;

    public void _LoadServerConf()
    {
        var url = serverURL + serverGV + "/" + CONF_FILE_NAME;
        Loger.Debug("----------------- load Server Conf : " + url);
        void Accept(string? error, string? text)
        {
            // An error answer or a file that is not whole is no version file: the check fails
            // instead of comparing against it.
            var problem = !string.IsNullOrEmpty(error) ? error : ServerConfProblem(text);
            if (problem is not null)
            {
                Loger.Error("server files.txt refused (" + url + "): " + problem);
                _serverConf = null;
            }
            else
            {
                _serverConf = new VersionFile(text);
                if (DowngradeProblem(_serverConf) is { } downgrade)
                {
                    _serverConf = null;
                    _Refuse(url, downgrade);
                    return;
                }
            }
            _CheckNeedUpdateData();
        }
        UpdateTrust.Pending = null;
        if (UpdateTrust.Required)
        {
            Util.StartCoroutine(_LoadSignedServerConf(serverURL + serverGV + "/", Accept));
            return;
        }
        UpdateTrust.NoteUnsigned();
        DownLoadManager.loadTXT(url, Accept);
    }

    public void _CheckNeedUpdateData()
    {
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

    public void _SetNeedUpdateFile()
    {
        _listCurDownloadFile = new List<AbConf>();
        foreach (var entry in _serverConf!.dicAB.Values)
            if (!_localConf!.dicAB.TryGetValue(entry.path, out var local) || local.md5 != entry.md5) _listCurDownloadFile.Add(entry);
    }

    public float _GetDownloadFileSize() => _listCurDownloadFile.Sum(e => e.fileSize);

    private IEnumerator _StartUpdateResource()
    {
        _runNumber++;
        _curDownFileSize = 0;
        _checkingKb = 0;
        _listDownloadFinishFile = new List<string>();
        _listDownloadErrorFile = new List<string>();
        _installedFiles = new List<string>();
        _allFileSize = _GetDownloadFileSize();
        var batchFiles = 0;
        var batchKb = 0f;
        var root = UpdatedRoot();
        var baseUrl = serverURL + serverGV + "/";
        var list = _listCurDownloadFile;
        var next = 0;
        // One download at a time; the files it has finished wait here, in order, for their digests.
        WebRequest? active = null;
        AbConf? activeEntry = null;
        var checking = new Queue<(AbConf Entry, Task<string>? Digest)>();
        while (true)
        {
            while (active is null && next < list.Count && checking.Count < DigestsAhead)
            {
                var entry = list[next++];
                _curFileName = entry.path;
                if (!IsSafeEntryPath(entry.path))
                {
                    Loger.Error("refused server entry outside the bundle root: " + entry.path);
                    _listDownloadErrorFile.Add(entry.path);
                    continue;
                }
                active = _DownloadFile(baseUrl, entry.path);
                activeEntry = entry;
                _activeBytes = 0;
            }
            if (active is null && checking.Count == 0) break;
            yield return WaitForEndOfFrame.Instance;
            if (active is not null)
            {
                var entry = activeEntry!;
                if (IsDownOK(entry.path))
                {
                    _activeBytes = 0;
                    _checkingKb += entry.fileSize;
                    ProgressChanged();
                    var temp = root + entry.path + TMP_EXT_NAME;
                    var path = entry.path;
                    checking.Enqueue((entry, Task.Run(() => UpdateTrust.DigestDownloaded(path, temp))));
                    active = null;
                }
                else if (IsDownFail(entry.path))
                {
                    _activeBytes = 0;
                    checking.Enqueue((entry, null));
                    active = null;
                }
                else if (active.BytesReceived != _activeBytes && !active.IsDone)
                {
                    _activeBytes = active.BytesReceived;
                    ProgressChanged();
                }
            }
            // Files are counted, checked and moved in list order, each once its digest is ready.
            while (checking.TryPeek(out var head) && (head.Digest is null || head.Digest.IsCompleted))
            {
                checking.Dequeue();
                var entry = head.Entry;
                batchFiles++;
                if (head.Digest is not null)
                {
                    _checkingKb -= entry.fileSize;
                    _curDownFileSize += entry.fileSize;
                    ProgressChanged();
                    var target = root + entry.path;
                    if (!_Install(entry, head.Digest, target + TMP_EXT_NAME, target))
                    {
                        _Abandon(active, activeEntry, checking, root);
                        _EndAfterFailedInstall(entry.path);
                        yield break;
                    }
                    batchKb += entry.fileSize;
                }
                if (batchFiles > 9 || batchKb >= 2048)
                {
                    batchFiles = 0;
                    batchKb = 0;
                    if (!_SaveVersionFile(serverVersionLine: false, settles: false))
                    {
                        _Abandon(active, activeEntry, checking, root);
                        yield break;
                    }
                }
            }
        }
        if (_listDownloadErrorFile.Count > 0)
        {
            if (_bSecondLoad)
            {
                if (!_SaveVersionFile(serverVersionLine: true, settles: true)) yield break;
                UpdateProgress?.Invoke(new List<float>());
                yield break;
            }
            if (!_SaveVersionFile(serverVersionLine: true, settles: true)) yield break;
            _bSecondLoad = true;
            _localConf = _newConf;
            _CheckNeedUpdateData();
            yield break;
        }
        if (!_SettleRun(_serverConf!)) yield break;
        CheckVersionFinish();
    }

    // Checks the downloaded file's digest and moves it over the target in one rename. A digest
    // that cannot be computed ends the run like a mismatch, so the caller hears of it instead of waiting.
    private bool _Install(AbConf entry, Task<string> digest, string temp, string target)
    {
        try
        {
            if (digest.GetAwaiter().GetResult() != entry.md5)
            {
                Loger.Error("md5校验错误 : " + entry.path);
                return false;
            }
            if (UpdateTrust.TakeMismatch(entry.path) is { } why)
            {
                Loger.Error("sha256校验错误 : " + entry.path + " does not match its signed SHA-256 (" + why + ")");
                return false;
            }
            MarkRunStarted();
            File.Move(temp, target, overwrite: true);
            _installedFiles.Add(entry.path);
            UpdateTrust.Installed(entry.path);
            _unflushed.Add(target);
            return true;
        }
        catch (IOException e)
        {
            Loger.Error(e.Message);
            Loger.Error(e.StackTrace);
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Loger.Error(e.Message);
            Loger.Error(e.StackTrace);
            return false;
        }
    }

    /// <summary>
    /// Drops what was fetched ahead of a check that ended the run: the download in flight is
    /// aborted, the files waiting for their digest are deleted, and none of them counts as done or
    /// as failed. A ".tmp" that lands after the run ended is deleted when it does.
    /// </summary>
    private void _Abandon(WebRequest? active, AbConf? activeEntry, Queue<(AbConf Entry, Task<string>? Digest)> checking, string root)
    {
        foreach (var (entry, _) in checking) _Discard(entry.path, root);
        checking.Clear();
        if (active is null) return;
        if (active.IsDone)
        {
            _Discard(activeEntry!.path, root);
            return;
        }
        _abandoned[active] = _runNumber;
        active.Abort();
    }

    private void _Discard(string path, string root)
    {
        _listDownloadFinishFile.Remove(path);
        _listDownloadErrorFile.Remove(path);
        try
        {
            File.Delete(root + path + TMP_EXT_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Warning("could not delete " + root + path + TMP_EXT_NAME + ": " + e.Message);
        }
    }

    // The files moved so far are recorded under the old version line, so they stay consistent and
    // the next check still finds the server version new; the caller learns of the failure.
    private void _EndAfterFailedInstall(string path)
    {
        _listDownloadFinishFile.Remove(path);
        _listDownloadErrorFile.Add(path);
        if (!_SaveVersionFile(serverVersionLine: false, settles: true)) return;
        UpdateProgress?.Invoke(new List<float>());
    }

    private WebRequest _DownloadFile(string url, string filePath)
    {
        var target = UpdatedRoot() + filePath;
        var address = url + filePath + "?v=" + DateTime.Now.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);
        var temp = target + TMP_EXT_NAME;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(temp)) File.Delete(temp);
        var name = filePath;
        var request = WebRequest.Download(address, temp, options: DownloadOptions);
        request.Completed += _ => _OnDownCompleted(name, request);
        Loger.Debug("下载：" + address);
        return request;
    }

    private void _OnDownCompleted(string name, WebRequest request)
    {
        if (_abandoned.Remove(request, out var run))
        {
            // A newer run owns the path's lists and ".tmp" now.
            if (run == _runNumber) _Discard(name, UpdatedRoot());
            return;
        }
        if (!request.Succeeded)
        {
            Loger.Warning("download failed: " + name + ": " + request.Error);
            _listDownloadErrorFile.Add(name);
        }
        else _listDownloadFinishFile.Add(name);
    }

    // Done: the files checked and moved, those downloaded and waiting for their digest, and the
    // bytes of the download in flight; a file moves between the first two without a step back.
    private void ProgressChanged() =>
        UpdateProgress?.Invoke(new List<float> { _curDownFileSize + _checkingKb + _activeBytes / 1024f, _allFileSize });

    // Saves within a run keep the old version line: a run cut short must not pass for a finished
    // one at the next check. The save after a pass with failures takes the server's line.
    private bool _SaveVersionFile(bool serverVersionLine, bool settles)
    {
        foreach (var path in _installedFiles)
            if (_serverConf!.dicAB.TryGetValue(path, out var entry)) _newConf!.UpdateAbConf(entry);
        if (serverVersionLine) _newConf!.fVersion = _serverConf!.fVersion;
        return settles ? _SettleRun(_newConf!) : _SaveConfFile(_newConf!);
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
            var flush = !File.Exists(UpdatedRoot() + RUN_MARKER);
            UpdateTrust.Save(UpdatedRoot(), finished: ReferenceEquals(file, _serverConf), (path, text) => WriteAtomically(path, text, flush));
            WriteAtomically(UpdatedRoot() + CONF_FILE_NAME, file.ToString(), flushToDisk: flush);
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
