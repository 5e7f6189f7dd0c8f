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

    // The digest comes with the bytes, so no file is read twice; the flush to the disk starts once a
    // file is in place and is made sure of before the list that names it is written.
    private static readonly DownloadOptions DownloadOptions = new() { FlushToDisk = false, ComputeMd5 = true };

    /// <summary>Paths whose download failed in the last run (refused paths and digest mismatches too).</summary>
    public IReadOnlyList<string> FailedFiles => _listDownloadErrorFile;

    public void _LoadServerConf()
    {
        var url = serverURL + serverGV + "/" + CONF_FILE_NAME;
        Loger.Debug("----------------- load Server Conf : " + url);
        DownLoadManager.loadTXT(url, (error, text) =>
        {
            // An error answer or a file that is not whole is no version file: the check fails
            // instead of comparing against it.
            var problem = !string.IsNullOrEmpty(error) ? error : ServerConfProblem(text);
            if (problem is not null)
            {
                Loger.Error("server files.txt refused (" + url + "): " + problem);
                _serverConf = null;
            }
            else _serverConf = new VersionFile(text);
            _CheckNeedUpdateData();
        });
    }

    public void _CheckNeedUpdateData()
    {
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
        _curDownFileSize = 0;
        _listDownloadFinishFile = new List<string>();
        _listDownloadErrorFile = new List<string>();
        _allFileSize = _GetDownloadFileSize();
        var batchFiles = 0;
        var batchKb = 0f;
        var root = UpdatedRoot();
        var baseUrl = serverURL + serverGV + "/";
        foreach (var entry in _listCurDownloadFile)
        {
            _curFileName = entry.path;
            if (!IsSafeEntryPath(entry.path))
            {
                Loger.Error("refused server entry outside the bundle root: " + entry.path);
                _listDownloadErrorFile.Add(entry.path);
                continue;
            }
            var target = root + entry.path;
            var temp = target + TMP_EXT_NAME;
            var request = _DownloadFile(baseUrl, entry.path);
            var reported = -1L;
            while (!IsDownOK(entry.path) && !IsDownFail(entry.path))
            {
                yield return new WaitForEndOfFrame();
                if (request.BytesReceived != reported && !request.IsDone)
                {
                    reported = request.BytesReceived;
                    ProgressChanged(reported);
                }
            }
            batchFiles++;
            if (IsDownOK(entry.path))
            {
                _curDownFileSize += entry.fileSize;
                ProgressChanged(0);
                if (!_Install(entry, request, temp, target))
                {
                    _EndAfterFailedInstall(entry.path);
                    yield break;
                }
                batchKb += entry.fileSize;
            }
            if (batchFiles > 9 || batchKb >= 2048)
            {
                batchFiles = 0;
                batchKb = 0;
                if (!_SaveVersionFile(serverVersionLine: false, settles: false)) yield break;
            }
        }
        if (_listDownloadErrorFile.Count > 0)
        {
            if (_bSecondLoad)
            {
                if (!_SaveVersionFile(serverVersionLine: true, settles: true)) yield break;
                MarkRunSettled();
                UpdateProgress?.Invoke(new List<float>());
                yield break;
            }
            if (!_SaveVersionFile(serverVersionLine: true, settles: true)) yield break;
            MarkRunSettled();
            _bSecondLoad = true;
            _localConf = _newConf;
            _CheckNeedUpdateData();
            yield break;
        }
        if (!_SaveConfFile(_serverConf!, settles: true)) yield break;
        MarkRunSettled();
        CheckVersionFinish();
    }

    // Checks the downloaded file and moves it over the target in one rename. The digest was taken
    // from the bytes as they were written, so the file is not read a second time. A digest that
    // cannot be computed ends the run like a mismatch, so the caller hears of it instead of waiting.
    private bool _Install(AbConf entry, WebRequest request, string temp, string target)
    {
        try
        {
            if ((request.Md5 ?? MD5.Md5File(temp)) != entry.md5)
            {
                Loger.Error("md5校验错误 : " + entry.path);
                return false;
            }
            // The marker goes down before the first file changes, so a kill from here on is
            // settled by the next local check.
            MarkRunStarted();
            File.Move(temp, target, overwrite: true);
            StartFlush(target);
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

    // The files moved so far are recorded under the old version line, so they stay consistent and
    // the next check still finds the server version new; the caller learns of the failure.
    private void _EndAfterFailedInstall(string path)
    {
        _listDownloadFinishFile.Remove(path);
        _listDownloadErrorFile.Add(path);
        if (!_SaveVersionFile(serverVersionLine: false, settles: true)) return;
        MarkRunSettled();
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
        if (!request.Succeeded)
        {
            Loger.Warning("download failed: " + name + ": " + request.Error);
            _listDownloadErrorFile.Add(name);
        }
        else _listDownloadFinishFile.Add(name);
    }

    private void ProgressChanged(long bytesReceived) =>
        UpdateProgress?.Invoke(new List<float> { _curDownFileSize + bytesReceived / 1024f, _allFileSize });

    // Saves within a run keep the old version line: a run cut short must not pass for a finished
    // one at the next check. The save after a pass with failures takes the server's line.
    private bool _SaveVersionFile(bool serverVersionLine, bool settles)
    {
        foreach (var path in _listDownloadFinishFile)
            if (_serverConf!.dicAB.TryGetValue(path, out var entry)) _newConf!.UpdateAbConf(entry);
        if (serverVersionLine) _newConf!.fVersion = _serverConf!.fVersion;
        return _SaveConfFile(_newConf!, settles);
    }

    /// <summary>
    /// Writes the device list. The save that settles a run (the run marker goes next) is the
    /// durability point: every bundle moved in reaches the disk first, then the list. A save
    /// within a run, while the marker is down, is only replaced atomically: until the marker goes,
    /// the next local check verifies every listed file anyway, so a flush there would buy nothing
    /// but time. A save that fails ends the run with the failure report and leaves the marker, so
    /// the next local check settles the set.
    /// </summary>
    private bool _SaveConfFile(VersionFile file, bool settles)
    {
        try
        {
            if (settles) FlushInstalled();
            Directory.CreateDirectory(UpdatedRoot());
            WriteAtomically(UpdatedRoot() + CONF_FILE_NAME, file.ToString(), flushToDisk: settles || !File.Exists(UpdatedRoot() + RUN_MARKER));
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
