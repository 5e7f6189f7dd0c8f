using Qpnt.Engine;

namespace Manager;

/// <summary>
/// The bundle loader: the one place where bundle files are opened. Concurrent requests for a
/// bundle share one file load; the bundles a request depends on (from the manifest) start at
/// once, and the requested bundle starts once all of them are loaded. Owned and driven once per
/// frame by <see cref="ResourceManager"/>; callbacks come from <see cref="UpdateDownloading"/>,
/// never from within a request. Main thread only.
/// </summary>
public sealed class AssetBundleDownload
{
    /// <summary>The manifest that gives each bundle's complete dependency list; null until the manifest bundle loaded.</summary>
    public AssetBundleManifest? manifest;

    private readonly Dictionary<string, AssetBundleDownloadInfo> _downloadInfo = new();
    private readonly Dictionary<string, AssetBundle> _bundles;
    private readonly Dictionary<string, AssetBundle> _tmpCache;
    // Reused by every frame step, so a step allocates nothing while loads are pending.
    private readonly List<string> _finished = new();
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);

    /// <summary>Shares the resource manager's map of loaded bundles and its temporary cache.</summary>
    public AssetBundleDownload(Dictionary<string, AssetBundle> bundles, Dictionary<string, AssetBundle> tmpCache)
    {
        _bundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        _tmpCache = tmpCache ?? throw new ArgumentNullException(nameof(tmpCache));
    }

    /// <summary>Names with a pending load, for the resource manager and diagnostics.</summary>
    internal IReadOnlyCollection<string> Pending => _downloadInfo.Keys;

    /// <summary>Sets the manifest that later requests take their dependencies from; null makes later requests load without dependencies. Requests already queued keep what they had.</summary>
    public void SetManifest(AssetBundleManifest? _manifest) => manifest = _manifest;

    /// <summary>
    /// Requests a bundle by its name below the root. A bundle already loading takes the callback
    /// on; otherwise its missing dependencies start now and it starts in a later frame step.
    /// </summary>
    public void AddLoadAssetbundle(string _bundlename, Action<object?, string>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(_bundlename);
        MainThread.EnsureMainThread();
        if (_downloadInfo.TryGetValue(_bundlename, out var running))
        {
            running.callback.Add(callback);
            return;
        }
        string[]? dependencies = null;
        if (manifest is not null)
        {
            // A bundle listed among its own dependencies (a damaged manifest, or a cycle) would
            // wait for itself; it loads once, as itself.
            dependencies = manifest.GetAllDependencies(_bundlename);
            if (Array.IndexOf(dependencies, _bundlename) >= 0) dependencies = Array.FindAll(dependencies, d => d != _bundlename);
            foreach (var name in dependencies)
            {
                if (IsLoaded(name) || _downloadInfo.ContainsKey(name)) continue;
                var dependency = new AssetBundleDownloadInfo(name, null, null);
                _downloadInfo.Add(name, dependency);
                dependency.StartLoad();
            }
        }
        _downloadInfo.Add(_bundlename, new AssetBundleDownloadInfo(_bundlename, dependencies, callback));
    }

    /// <summary>
    /// The frame step: starts loads whose dependencies are loaded, fails those whose dependency
    /// failed, and answers every finished load after taking it out of the table, so a callback
    /// that asks again makes a new request.
    /// </summary>
    public void UpdateDownloading()
    {
        if (_downloadInfo.Count == 0) return;
        _finished.Clear();
        foreach (var (name, info) in _downloadInfo)
        {
            if (info.Bundle is not null || info.bLoadError)
            {
                _finished.Add(name);
            }
            else if (!info.isDownloading)
            {
                if (CanLoad(info))
                {
                    // The engine refuses a second bundle of one name: one still loaded (asked for
                    // again because a dependency had gone, or the manifest bundle once more) is reused.
                    if (_bundles.TryGetValue(name, out var loaded) && loaded.IsAlive) info.Bundle = loaded;
                    else info.StartLoad();
                }
                else if (FailedDependency(info) is { } failed)
                {
                    // Nothing will load it any more, so the dependant would wait for ever.
                    Loger.Warning("load bundle:" + name + " dependency " + failed + " was not loaded");
                    info.Error = "its dependency " + failed + " was not loaded" + (LoadError(failed) is { } why ? ": " + why : ".");
                    info.bLoadError = true;
                    _finished.Add(name);
                }
            }
        }
        foreach (var name in _finished)
        {
            // A callback of an earlier name may have cleared the manager and with it this queue.
            if (!_downloadInfo.Remove(name, out var info)) continue;
            info.OnDone(this);
            info.OnDestory();
        }
        _finished.Clear();
    }

    /// <summary>Why the last load of <paramref name="name"/> failed; null when it has not failed (or loaded since).</summary>
    internal string? LoadError(string name) => _errors.GetValueOrDefault(name);

    internal void NoteFailure(string name, string? error) => _errors[name] = error ?? "it could not be loaded.";

    /// <summary>True without a dependency list, or when every listed bundle is loaded and alive.</summary>
    public bool CanLoad(AssetBundleDownloadInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.dependencies is null) return true;
        foreach (var name in info.dependencies)
            if (!IsLoaded(name)) return false;
        return true;
    }

    /// <summary>Keeps the first live bundle stored under a name; one that was unloaded meanwhile is replaced.</summary>
    public void AddAssetBundle(string key, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bundle);
        _errors.Remove(key);
        if (!IsLoaded(key)) _bundles[key] = bundle;
    }

    /// <summary>Unloads, with everything loaded from it, a bundle of the temporary cache now loaded for real.</summary>
    public void RemoveCacheBundle(string key)
    {
        if (_tmpCache.Count == 0 || !_tmpCache.Remove(key, out var cached)) return;
        if (cached.IsAlive) cached.Unload(true);
    }

    /// <summary>Forgets every pending load without calling back; bundles they make are unloaded.</summary>
    internal void Abandon()
    {
        foreach (var info in _downloadInfo.Values) info.Abandon();
        _downloadInfo.Clear();
    }

    /// <summary>
    /// Forgets the pending callbacks <paramref name="drop"/> picks (their places stay, empty);
    /// the loads go on, as other requesters may share them.
    /// </summary>
    internal void DropCallbacks(Func<Delegate, bool> drop)
    {
        foreach (var info in _downloadInfo.Values)
        {
            var callbacks = info.callback;
            for (var i = 0; i < callbacks.Count; i++)
                if (callbacks[i] is { } c && drop(c)) callbacks[i] = null;
        }
    }

    private bool IsLoaded(string name) => _bundles.TryGetValue(name, out var b) && b.IsAlive;

    // A dependency that is neither loaded nor pending has failed (or was unloaded) and nothing loads it again.
    private string? FailedDependency(AssetBundleDownloadInfo info)
    {
        foreach (var name in info.dependencies!)
            if (!IsLoaded(name) && !_downloadInfo.ContainsKey(name)) return name;
        return null;
    }
}
