using System.Collections;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// One pending load of one bundle in the <see cref="AssetBundleDownload"/> queue: its requesters'
/// callbacks, the bundles it waits for, and the file load once started. The file load runs as a
/// routine of the resource manager's component.
/// </summary>
public sealed class AssetBundleDownloadInfo
{
    /// <summary>
    /// The bundle root, joined to a bundle name by plain concatenation, so it ends with "/". Set by
    /// the boot (the host's game folder) and the local version check; empty at start, and then the
    /// first load makes it the packaged root <see cref="AppConst.StreamingAssetsABPath"/>.
    /// </summary>
    public static string AB_PATH = "";

    /// <summary>The name as requested, also the file name below the root; may hold "/".</summary>
    public readonly string bundlename;

    /// <summary>The requesters' callbacks in request order; an entry is null for a load started only as a dependency.</summary>
    public List<Action<object?, string>?> callback = new();

    /// <summary>Bundles that must all be loaded before this one starts; null for a dependency load and while no manifest is set.</summary>
    public readonly string[]? dependencies;

    /// <summary>The loaded bundle, once the file load succeeded.</summary>
    public AssetBundle? Bundle;

    /// <summary>The file load has been started.</summary>
    public bool isDownloading;

    /// <summary>The file load finished without a bundle, or a bundle it waits for failed.</summary>
    public bool bLoadError;

    /// <summary>Why the load failed, in words (the file-load error, a missing root, a failed dependency); null otherwise.</summary>
    internal string? Error;

    private AssetBundleLoadOperation? _operation;
    private bool _abandoned;

    /// <summary>A pending load, not yet started; the queue starts it once its dependencies are loaded.</summary>
    /// <param name="_bundlename">The bundle's name below the root; must not be empty.</param>
    /// <param name="_dependencies">Bundles to load first; null for none.</param>
    /// <param name="funcCallback">The first requester's callback, given the bundle (or null) and an error text; null for a load started only as a dependency.</param>
    public AssetBundleDownloadInfo(string _bundlename, string[]? _dependencies, Action<object?, string>? funcCallback)
    {
        ArgumentException.ThrowIfNullOrEmpty(_bundlename);
        bundlename = _bundlename;
        dependencies = _dependencies;
        callback.Add(funcCallback);
    }

    /// <summary>
    /// Starts the file load under the resource manager's component. An updated-bundle root that
    /// lacks this file reads the packaged copy instead; a host-given root has no fallback.
    /// </summary>
    public void StartLoad()
    {
        isDownloading = true;
        var host = ResourceManager.Instance;
        if (string.IsNullOrEmpty(AB_PATH)) AB_PATH = AppConst.StreamingAssetsABPath ?? "";
        if (AB_PATH.Length == 0 || host is null || !host.SceneObject.ActiveInHierarchy)
        {
            // Without a root or a live manager no load can run; fail it rather than leave it pending.
            Error = AB_PATH.Length == 0
                ? "load asset:" + bundlename + " has no bundle root: AppConst.InitPath() has not run and AB_PATH is empty"
                : "load asset:" + bundlename + " needs an active ResourceManager to run its load";
            Loger.Error(Error);
            bLoadError = true;
            return;
        }
        if (BundleNames.Problem(bundlename) is { } problem)
        {
            Loger.Error("load asset:" + BundleNames.Shown(bundlename) + " refused: " + problem);
            bLoadError = true;
            return;
        }
        var path = AB_PATH + bundlename;
        string? sha256 = null;
        if (AB_PATH == AppConst.PersistentDataABPath)
        {
            if (!File.Exists(path)) path = AppConst.StreamingAssetsABPath + bundlename;
            else sha256 = UpdateTrust.DigestOf(bundlename);
        }
        Loger.Debug("load asset:" + path);
        host.StartRoutine(Load(path, sha256));
    }

    private IEnumerator Load(string path, string? sha256)
    {
        // A bundle of a signed update's set is read only with its signed digest; one without fails.
        var op = AssetBundle.LoadFromFileAsync(path, sha256 is { Length: 0 } ? new string('0', 64) : sha256);
        _operation = op;
        yield return op;
        if (_abandoned) yield break;
        Bundle = op.Bundle;
        if (Bundle is not null) yield break;
        if (op.DigestMismatch)
        {
            Loger.Error("update bundle " + bundlename + (sha256!.Length == 0 ? " has no signed SHA-256" : " does not match its signed SHA-256")
                + "; the packaged set is in force from the next start and the update will be downloaded again (" + op.Error + ")");
            VersionManager.DistrustUpdatedSet();
            bLoadError = true;
            yield break;
        }
        Loger.Error("AssetBundle.LoadFromFileAsync Error:" + path);
        if (op.Error is not null) Loger.Debug(op.Error);
        Error = op.Error ?? "'" + path + "' could not be loaded.";
        bLoadError = true;
    }

    /// <summary>
    /// The queue was dropped: a bundle this load has made, or will make, is unloaded, since nobody
    /// owns it and the engine would refuse the next load of its name.
    /// </summary>
    internal void Abandon()
    {
        _abandoned = true;
        callback.Clear();
        Bundle?.Unload(true);
        Bundle = null;
        // Also when done but not yet seen by the routine: a handler added late runs at once.
        if (_operation is { } op) op.Completed += o => ((AssetBundleLoadOperation)o).Bundle?.Unload(true);
    }

    /// <summary>Hands the result to every requester, in request order; true when the bundle loaded.</summary>
    public bool OnDone(AssetBundleDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        var callbacks = callback;
        callback = new List<Action<object?, string>?>();
        if (Bundle is not null)
        {
            download.RemoveCacheBundle(bundlename);
            download.AddAssetBundle(bundlename, Bundle);
            Call(callbacks, Bundle, "");
            return true;
        }
        Loger.Warning("load bundle:" + bundlename + " error, => " + Error);
        download.NoteFailure(bundlename, Error);
        Call(callbacks, null, "error");
        return false;
    }

    /// <summary>Drops every requester's callback, so nobody is answered; the file load itself is not stopped.</summary>
    public void OnDestory() => callback.Clear();

    // A requester that throws must not keep the later ones from their answer.
    private static void Call(List<Action<object?, string>?> callbacks, object? bundle, string error)
    {
        foreach (var c in callbacks)
        {
            if (c is null) continue;
            try
            {
                c(bundle, error);
            }
            catch (Exception e)
            {
                Loger.Exception(e);
            }
        }
    }
}
