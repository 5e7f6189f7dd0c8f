using daFramework;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// The shell's single entry for loading assets: it keeps the loaded bundles, loads the bundle
/// manifest at start-up, and loads UI objects, sprites, atlases, clips, scene bundles and other
/// assets by bundle and asset name. Every operation answers through a callback on the main
/// thread. Bundle names are lower-cased and get ".ab" appended; asset names keep their case.
/// Loaded bundles stay loaded, and are answered without a file load, until <see cref="Clear"/>.
/// </summary>
public sealed partial class ResourceManager : Behaviour, IManager
{
    /// <summary>The name of the manifest bundle, the one bundle without ".ab".</summary>
    private const string ManifestBundle = "ab";

    private static ResourceManager? _instance;

    // The manager outlives domains: a pending request of a replaced domain's game code would
    // keep that domain loaded, so its callback goes (the load itself goes on for the others).
    static ResourceManager() => HotfixDomain.Disposing += domain => _instance?._download?.DropCallbacks(domain.Owns);

    private AssetBundleManifest? _manifest;
    private AssetBundleDownload? _download;
    private AssetBundle? _assetbundle;
    private Dictionary<string, AssetBundle>? _dicBundle;
    private Dictionary<string, AssetBundle>? _dicCacheBundles;

    /// <summary>The manifest has been loaded; the boot polls it before it starts the game.</summary>
    public bool isInit;

    /// <summary>The live manager, or null before the boot added one and after it was destroyed.</summary>
    public static ResourceManager? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>The loaded bundles by name; null until the first load and after <see cref="Clear"/>.</summary>
    internal IReadOnlyDictionary<string, AssetBundle>? Bundles => _dicBundle;

    /// <summary>The bundle loader, made on first need; null after <see cref="Clear"/>.</summary>
    internal AssetBundleDownload? Download => _download;

    /// <summary>Makes this the live manager, kept across scene loads; a second manager destroys itself. <see cref="Clear"/> runs when the object goes.</summary>
    protected override void Awake()
    {
        // Clear runs when the object goes, for a duplicate too (it then has nothing to clear).
        destroyListener.AddListener(SceneObject, Clear);
        if (Instance is { } first && first != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(this);
    }

    // The only thing that advances bundle loads.
    /// <summary>Advances the pending bundle loads once a frame and answers those that finished, on the main thread.</summary>
    protected override void Update() => _download?.UpdateDownloading();

    /// <summary>Part of the manager contract; there is nothing to prepare.</summary>
    public void Init()
    {
    }

    /// <summary>Appends ".ab" unless the name already ends with it (compared with case).</summary>
    public static string GetAbName(string abname)
    {
        ArgumentNullException.ThrowIfNull(abname);
        return abname.EndsWith(AppConst.AB_EXT_NAME, StringComparison.Ordinal) ? abname : abname + AppConst.AB_EXT_NAME;
    }

    /// <summary>
    /// Loads the manifest bundle "ab" from the bundle root and reads its manifest, which gives
    /// later loads their dependencies. <paramref name="finish"/> runs once it is loaded; on a
    /// failure it does not run and <see cref="isInit"/> stays false.
    /// </summary>
    public void InitABManifestData(Action? finish)
    {
        isInit = false;
        var download = Queue();
        download.AddLoadAssetbundle(ManifestBundle, (obj, error) =>
        {
            if (obj is not AssetBundle bundle)
            {
                Loger.Warning("Load assetbundle error:  => " + error);
                GameStartState.Fail(ManifestProblem(download.LoadError(ManifestBundle)));
                return;
            }
            _assetbundle = bundle;
            _manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            download.SetManifest(_manifest);
            Loger.Debug("resource init finish");
            isInit = true;
            finish?.Invoke();
        });
    }

    /// <summary>
    /// The common path of every bundle operation: a bundle loaded with all its dependencies is
    /// answered within this call, anything else through the loader in a later frame, with
    /// (bundle, "") or (null, "error").
    /// </summary>
    /// <param name="abname">The bundle, as in files.txt without ".ab".</param>
    /// <param name="callback">Gets (bundle, "") when loaded, or (null, the error's text); null for none.</param>
    public void AsyncLoadAssetBundle(string abname, Action<object?, string>? callback)
    {
        var name = GetAbName(abname);
        MainThread.EnsureMainThread();
        var download = Queue();
        if (_dicBundle!.TryGetValue(name, out var bundle) && bundle.IsAlive && !_HasDependentNoLoad(name))
        {
            callback?.Invoke(bundle, "");
            return;
        }
        download.AddLoadAssetbundle(name, callback);
    }

    /// <summary>
    /// Forgets the manifest and the loader (pending loads never call back) and unloads every
    /// bundle with everything loaded from it. <see cref="isInit"/> keeps its value.
    /// </summary>
    public void Clear()
    {
        MainThread.EnsureMainThread();
        Loger.Debug("===================== 清理");
        _manifest = null;
        _download?.Abandon();
        _download = null;
        _assetbundle = null;
        UnloadAll(_dicBundle);
        UnloadAll(_dicCacheBundles);
        _dicBundle = null;
        _dicCacheBundles = null;
    }

    /// <summary>Why a bundle of the current bundle root could not be loaded; null when it did not fail.</summary>
    internal string? LoadError(string bundleName) => _download?.LoadError(bundleName);

    // An empty or missing bundle folder is the usual cause, and the plain one to name.
    private static string ManifestProblem(string? error)
    {
        var root = AssetBundleDownloadInfo.AB_PATH;
        var manifest = root + ManifestBundle;
        if (!File.Exists(manifest) && root.Length > 0)
        {
            var folder = root.TrimEnd('/');
            var holds = Directory.Exists(folder) ? "has no manifest bundle 'ab'" + (Directory.EnumerateFileSystemEntries(folder).Any() ? "" : " (it is empty)") : "does not exist";
            return $"the bundle folder '{folder}' {holds}: build the game's bundles into it with `qpnt bundle build SRC {folder}`.";
        }
        return "the manifest bundle 'ab' could not be loaded: " + (error ?? "'" + manifest + "' could not be read.");
    }

    private bool _HasDependentNoLoad(string abname)
    {
        if (_manifest is null) return false;
        foreach (var name in _manifest.GetAllDependencies(abname))
            if (!_dicBundle!.TryGetValue(name, out var b) || !b.IsAlive) return true;
        return false;
    }

    private AssetBundleDownload Queue()
    {
        _dicBundle ??= new Dictionary<string, AssetBundle>();
        _dicCacheBundles ??= new Dictionary<string, AssetBundle>();
        return _download ??= new AssetBundleDownload(_dicBundle, _dicCacheBundles);
    }

    private static void UnloadAll(Dictionary<string, AssetBundle>? bundles)
    {
        if (bundles is null) return;
        foreach (var b in bundles.Values)
            if (b.IsAlive) b.Unload(true);
        bundles.Clear();
    }
}
