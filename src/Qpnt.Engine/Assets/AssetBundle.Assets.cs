namespace Qpnt.Engine;

public sealed partial class AssetBundle
{
    /// <summary>The distinct asset names in index order (scenes are listed by <see cref="GetAllSceneNames"/>).</summary>
    public string[] GetAllAssetNames() => _byName.Keys.ToArray();

    /// <summary>True when the bundle holds an asset of that name (exact, else ignoring case).</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byNameAnyCase.ContainsKey(name);
    }

    /// <summary>
    /// Loads the first asset of that name whose object is a <paramref name="type"/> (typeof(object):
    /// any kind). Decoding runs on a worker thread; the result appears in a later frame.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        MainThread.EnsureMainThread();
        var op = new AssetLoadOperation(this, name);
        if (!IsAlive) EngineLog.Warning($"Asset '{name}' was asked of the unloaded bundle '{Name}'.", "assets");
        var matches = IsAlive ? Matches(name, type) : new List<int>();
        Run(op, matches.ToArray(), stopAtFirst: true);
        return op;
    }

    /// <summary>Loads the first asset of that name that is a <typeparamref name="T"/>; the result appears in a later frame.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset (of <paramref name="type"/>, when given) in index order; the result appears in a later frame.</summary>
    public AssetLoadOperation LoadAllAssetsAsync(Type? type = null)
    {
        MainThread.EnsureMainThread();
        var op = new AssetLoadOperation(this, null);
        var records = new List<int>();
        if (IsAlive)
            for (var i = 0; i < _index.Assets.Count; i++)
                if (BundleFormat.ObjectType(_index.Assets[i].Kind) is { } t && (type is null || type.IsAssignableFrom(t))) records.Add(i);
        Run(op, records.ToArray(), stopAtFirst: false);
        return op;
    }

    /// <summary>Loads every asset that is a <typeparamref name="T"/>, in index order; the result appears in a later frame.</summary>
    public AssetLoadOperation LoadAllAssetsAsync<T>() where T : class => LoadAllAssetsAsync(typeof(T));

    /// <summary>
    /// Loads an asset at once, on the calling thread, blocking it while the file is read: for
    /// small assets needed before anything else, such as the manifest. Null when absent or broken.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsAlive) return null;
        foreach (var i in Matches(name, typeof(T)))
        {
            try
            {
                return (T)Get(i);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"Asset '{name}' of bundle '{Name}' could not be loaded: {e.Message}", "assets");
                return null;
            }
        }
        return null;
    }

    /// <summary>Decodes on the thread pool unless everything is decoded already; completes through the main thread's inbox.</summary>
    private void Run(AssetLoadOperation op, int[] records, bool stopAtFirst)
    {
        var engine = _engine;
        if (stopAtFirst ? records.Length == 0 || IsDecoded(records[0]) : records.All(IsDecoded))
        {
            var ready = Collect(records, stopAtFirst, out var error);
            MainThread.Post(() => CompleteAsset(op, engine, ready, error));
            return;
        }
        RunInBackground(() =>
        {
            var assets = Collect(records, stopAtFirst, out var error);
            MainThread.Post(() => CompleteAsset(op, engine, assets, error));
        });
    }

    private List<object> Collect(int[] records, bool stopAtFirst, out string? error)
    {
        error = null;
        var assets = new List<object>(records.Length);
        foreach (var i in records)
        {
            try
            {
                assets.Add(Get(i));
                if (stopAtFirst) break;
            }
            catch (Exception e)
            {
                error ??= $"Asset '{_index.Assets[i].Name}' ({BundleFormat.KindName(_index.Assets[i].Kind)}) of bundle '{Name}' could not be loaded: {(e is OutOfMemoryException ? "it needs more memory than there is." : e.Message)}";
            }
        }
        return assets;
    }

    private static void CompleteAsset(AssetLoadOperation op, EngineRuntime engine, List<object> assets, string? error)
    {
        if (EngineRuntime.CurrentOrNull != engine) return;
        if (error is not null) EngineLog.Error(error, "assets");
        op.Complete(assets, error);
    }
}
