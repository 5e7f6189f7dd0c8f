/*
 * Turns registered definitions into loaded scenes and tracks which one is active. Load runs
 * LoadNow at once, while LoadAsync queues an operation that ActivatePendingLoads later hands to
 * the same LoadNow, so both paths unload, build, raise SceneLoaded and activate in the same order.
 * While a definition's Build runs, _building diverts new objects into its scene. Unloading
 * destroys objects immediately; only the completion report of UnloadAsync waits for a later frame.
 */
namespace Qpnt.Engine;

/// <summary>
/// The engine's scenes: the definitions that can be loaded, the loaded scenes, the active one,
/// the scene of objects kept across loads, and the asynchronous loads in request order.
/// </summary>
internal sealed partial class SceneRegistry
{
    private readonly EngineRuntime _engine;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<(AsyncOperation Operation, long Frame)> _pendingUnloads = new();
    private Scene? _building;

    public SceneRegistry(EngineRuntime engine)
    {
        _engine = engine;
        // Persistent is kept out of _loaded, so a Single load passes it by; the untitled scene
        // gives Active a value before anything is loaded.
        Persistent = new Scene("DontDestroyOnLoad");
        Active = new Scene("Untitled");
        _loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Removes every handler of the three scene events for which <paramref name="owned"/> is true.</summary>
    public void DetachHandlers(Func<Delegate, bool> owned)
    {
        ActiveSceneChanged = Without(ActiveSceneChanged, owned);
        SceneLoaded = Without(SceneLoaded, owned);
        SceneUnloaded = Without(SceneUnloaded, owned);
    }

    private static T? Without<T>(T? handlers, Func<Delegate, bool> owned) where T : Delegate
    {
        if (handlers is null) return null;
        Delegate? kept = null;
        // Rebuilds the list in its order: from A, B, C with B owned, A and C remain. With nothing
        // kept the result is null, as for an event without handlers.
        foreach (var h in handlers.GetInvocationList())
            if (!owned(h)) kept = Delegate.Combine(kept, h);
        return (T?)kept;
    }

    /// <summary>Where a new object goes: the scene being built, else the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? Active;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public bool Unregister(string name) => _definitions.Remove(name);

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public IReadOnlyCollection<string> RegisteredNames => _definitions.Keys;

    public void AddRoot(SceneObject so, Scene scene)
    {
        // RootScene and Roots must agree; a root that is already in a scene has to go through
        // RemoveRoot first, as MoveToPersistent does.
        so.RootScene = scene;
        scene.Roots.Add(so);
    }

    public void RemoveRoot(SceneObject so)
    {
        so.RootScene?.Roots.Remove(so);
        so.RootScene = null;
    }

    public void MoveToPersistent(SceneObject root)
    {
        if (root.RootScene == Persistent) return;
        RemoveRoot(root);
        AddRoot(root, Persistent);
    }

    private SceneDefinition Definition(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_definitions.TryGetValue(name, out var d)) return d;
        var known = _definitions.Count == 0 ? "none" : string.Join(", ", _definitions.Keys.Order());
        throw new ArgumentException($"No scene named '{name}' is registered (registered: {known}).", nameof(name));
    }

    public Scene Load(string name, LoadSceneMode mode) => LoadNow(Definition(name), mode);

    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode)
    {
        // The name is resolved now, so an unknown one throws at the request, and registering a new
        // definition later does not alter this load.
        var op = new SceneLoadOperation(Definition(name), mode, Time.FrameCount);
        _pending.Add(op);
        return op;
    }

    private Scene LoadNow(SceneDefinition definition, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(definition.Name);
        _loaded.Add(scene);
        // A Build may itself call Load; keeping the outer scene lets the rest of that Build go on
        // filling its own scene.
        var outer = _building;
        _building = scene;
        try
        {
            definition.Build(scene);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Building scene '{definition.Name}' failed: {e.Message}");
            EngineLog.Error(e.StackTrace ?? "");
        }
        finally
        {
            _building = outer;
        }
        SceneLoaded?.Invoke(scene, mode);
        // An Additive load also becomes active when the active scene has been unloaded, since
        // UnloadNow leaves Active pointing at it.
        if (mode == LoadSceneMode.Single || !Active.IsLoaded) SetActive(scene);
        return scene;
    }

    public void SetActive(Scene scene)
    {
        // Persistent has IsLoaded true, so it needs its own test.
        if (!scene.IsLoaded || scene == Persistent)
            throw new ArgumentException($"{scene} is not loaded and cannot be the active scene.", nameof(scene));
        if (scene == Active) return;
        var previous = Active;
        Active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    /// <summary>Unloads at once: the scene's objects are destroyed with their hooks.</summary>
    public void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) return;
        foreach (var root in scene.Roots.ToArray()) _engine.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    public AsyncOperation UnloadAsync(Scene scene)
    {
        var op = new AsyncOperation();
        UnloadNow(scene);
        _pendingUnloads.Add((op, Time.FrameCount));
        return op;
    }

    /// <summary>The activation phase: loads requested in earlier frames become ready, and activate in order while allowed.</summary>
    public void ActivatePendingLoads()
    {
        if (_pendingUnloads.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = _pendingUnloads.Count - 1; i >= 0; i--)
                if (_pendingUnloads[i].Frame < Time.FrameCount)
                {
                    var op = _pendingUnloads[i].Operation;
                    _pendingUnloads.RemoveAt(i);
                    op.Finish();
                }
        }
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            // Requests are in frame order, so the first one from this frame ends the pass: a load
            // requested in frame 10 activates in frame 11 at the earliest, even if a Build
            // requests it during this loop.
            if (op.RequestFrame >= Time.FrameCount) return;
            op.MarkReady();
            // A held load holds every load requested after it.
            if (!op.AllowSceneActivation) return;
            _pending.RemoveAt(0);
            op.Scene = LoadNow(op.Definition, op.Mode);
            // Comes after Scene is set, so code that sees the operation done finds the scene
            // there.
            op.Finish();
        }
    }
}
