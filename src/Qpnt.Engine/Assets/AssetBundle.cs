using System.IO.Compression;

namespace Qpnt.Engine;

/// <summary>
/// A loaded bundle file: named assets to load by name and type, the bundles it references, and
/// for a scene bundle the scenes it registered. The file stays open while the bundle is loaded
/// and assets are read from it on demand, so memory holds only what was loaded. Main thread only,
/// except where a member says otherwise.
/// </summary>
public sealed partial class AssetBundle
{
    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> Loaded = new();
    private static int _loadsInFlight;

    /// <summary>
    /// Bundle opens and asset decodes running on worker threads right now. A result already on
    /// its way to the main thread counts in <see cref="MainThread.Pending"/> instead, so "both zero"
    /// means no load is under way (loading screens and tests wait on it).
    /// </summary>
    public static int LoadsInFlight => Volatile.Read(ref _loadsInFlight);

    /// <summary>Runs background load work, counted in <see cref="LoadsInFlight"/> until its result is posted.</summary>
    private static void RunInBackground(Action work)
    {
        Interlocked.Increment(ref _loadsInFlight);
        _ = Task.Run(() =>
        {
            try
            {
                work();
            }
            finally
            {
                Interlocked.Decrement(ref _loadsInFlight);
            }
        });
    }

    private readonly object _zipGate = new();
    private readonly object _slotGate = new();
    private readonly BundleIndex _index;
    private readonly EngineRuntime _engine;
    private ZipArchive? _zip;
    private Lazy<object>[]? _slots;
    private IReadOnlyList<BundleScene> _scenes = Array.Empty<BundleScene>();

    private AssetBundle(string path, ZipArchive zip, BundleIndex index, EngineRuntime engine)
    {
        FilePath = path;
        _zip = zip;
        _index = index;
        _engine = engine;
        BuildLookups();
        _slots = new Lazy<object>[index.Assets.Count];
        for (var i = 0; i < _slots.Length; i++)
        {
            var record = i;
            _slots[i] = new Lazy<object>(() => Decode(record), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>The bundle's name from its index: its path below the bundle root ("ui/main.ab"), or "ab".</summary>
    public string Name => _index.Name;

    /// <summary>The file it was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>False once unloaded; nothing more can be loaded from it.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The bundles whose assets this one references, as its index lists them.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>True when the bundle holds scenes, registered with <see cref="SceneManager"/> under their names.</summary>
    public bool IsSceneBundle => _scenes.Count > 0;

    /// <summary>The names of the scenes this bundle registered.</summary>
    public string[] GetAllSceneNames() => _scenes.Select(s => s.Name).ToArray();

    /// <summary>
    /// Raised on the main thread when a bundle is unloaded with its loaded objects, with those
    /// objects, so a renderer or an audio output can free what it made for them.
    /// </summary>
    public static event Action<AssetBundle, IReadOnlyList<object>>? ObjectsUnloaded;

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return Loaded.ToArray();
    }

    /// <summary>Unloads every loaded bundle; the boot does this before it starts over.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>The loaded bundle of that name; callable from any thread.</summary>
    internal static AssetBundle? FindLoaded(string name)
    {
        lock (RegistryGate)
        {
            foreach (var b in Loaded)
                if (b.Name == name) return b;
        }
        return null;
    }

    /// <summary>
    /// Closes the file and forgets the bundle's scenes. With <paramref name="unloadAllLoadedObjects"/>
    /// the objects loaded from it are given up too: its templates can no longer be instanced and
    /// <see cref="ObjectsUnloaded"/> is raised; without it they stay usable. Loads still running
    /// finish with no asset.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.EnsureMainThread();
        if (!IsAlive) return;
        IsAlive = false;
        lock (RegistryGate) Loaded.Remove(this);
        BundleScene.UnregisterAll(this, _scenes);
        Lazy<object>[]? slots;
        lock (_slotGate)
        {
            slots = _slots;
            _slots = null;
        }
        lock (_zipGate)
        {
            _zip?.Dispose();
            _zip = null;
        }
        if (!unloadAllLoadedObjects || slots is null) return;
        var objects = new List<object>();
        foreach (var s in slots)
            if (s.IsValueCreated) objects.Add(s.Value);
        foreach (var o in objects) (o as Template)?.Release();
        try
        {
            ObjectsUnloaded?.Invoke(this, objects);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "assets");
        }
    }

    /// <summary>Engine shutdown: every bundle is closed without hooks, so the next engine starts with none.</summary>
    internal static void ForgetAll()
    {
        AssetBundle[] all;
        lock (RegistryGate)
        {
            all = Loaded.ToArray();
            Loaded.Clear();
        }
        foreach (var b in all) b.Close();
        BundleScene.ForgetOwners();
    }

    private void Close()
    {
        IsAlive = false;
        lock (_slotGate) _slots = null;
        lock (_zipGate)
        {
            _zip?.Dispose();
            _zip = null;
        }
    }

    /// <summary>The bundle's name, marked when it was unloaded, for logs.</summary>
    public override string ToString() => $"AssetBundle '{Name}'{(IsAlive ? "" : " (unloaded)")}";
}
