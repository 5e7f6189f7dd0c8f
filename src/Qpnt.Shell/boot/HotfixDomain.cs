using System.Reflection;
using System.Text.Json;
using Qpnt.Engine;

/// <summary>
/// One interpreter domain: a collectible load context holding the game's assemblies, the
/// lookups and invocation game code is reached through, and the registries the code host fills
/// at set-up (adaptors, value-type binders, delegate shapes and converters, redirections,
/// binding tables). Everything that knows game types hangs off the domain, so disposing it
/// drops the last reference and the context can be collected.
/// </summary>
public sealed partial class HotfixDomain : IDisposable
{
    private static int _created;

    private HotfixLoadContext? _context;
    private readonly List<Assembly> _assemblies = new();
    private JsonSerializerOptions? _jsonOptions;

    /// <summary>A fresh, empty domain with default settings.</summary>
    public HotfixDomain()
    {
        var id = Interlocked.Increment(ref _created);
        Name = "hotfix-" + id;
        _context = new HotfixLoadContext(Name);
        Delegates = new DelegateManager(this);
    }

    /// <summary>The domain's name, also its load context's name; shown in errors.</summary>
    public string Name { get; }

    /// <summary>True once the domain is disposed and its load context unloading; nothing more can be loaded or registered.</summary>
    public bool IsDisposed => _context is null;

    /// <summary>The game assemblies loaded so far, first loaded first.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>Delegate shapes and converters registered for this domain.</summary>
    public DelegateManager Delegates { get; }

    /// <summary>
    /// Serializer options for game types. System.Text.Json caches per-type metadata in its
    /// options; options of the domain's own go with the domain instead of pinning its types.
    /// </summary>
    public JsonSerializerOptions JsonOptions => _jsonOptions ??= new JsonSerializerOptions { IncludeFields = true };

    /// <summary>
    /// Loads a game assembly from its bytes, with its portable symbols when given. Its component
    /// types become known to templates and scenes until the domain is disposed.
    /// </summary>
    public Assembly LoadAssembly(Stream assembly, Stream? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var context = Live();
        // An empty symbol stream means "no symbols"; the loader would reject it as a bad image.
        if (symbols is { CanSeek: true, Length: 0 }) symbols = null;
        Assembly loaded;
        try
        {
            loaded = context.LoadFromStream(assembly, symbols);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"{Name}: the game assembly bytes are not a readable assembly ({e.Message}).", e);
        }
        _assemblies.Add(loaded);
        ComponentTypeResolver.AddAssembly(loaded);
        _typeCache.Clear();
        return loaded;
    }

    /// <summary>
    /// Raised as a domain is disposed, before its context unloads: shell registries that hold
    /// game callbacks drop those <see cref="Owns(Delegate)"/> reports, so none keeps the context alive.
    /// </summary>
    public static event Action<HotfixDomain>? Disposing;

    /// <summary>
    /// True when the callback (or any part of a multicast one) is game code of this domain, or a
    /// host closure over game code (a converted callback, a host wrapper around a game callback).
    /// </summary>
    public bool Owns(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return OwnsCallback(callback, 0);
    }

    /// <summary>True when <paramref name="value"/> is an object of a game type of this domain.</summary>
    public bool Owns(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value is Delegate d ? Owns(d) : Assemblies.Contains(value.GetType().Assembly);
    }

    /// <summary>Unloads the context and forgets every game type the domain knew.</summary>
    public void Dispose()
    {
        var context = _context;
        if (context is null) return;
        RaiseDisposing();
        foreach (var a in _assemblies) ComponentTypeResolver.RemoveAssembly(a);
        _assemblies.Clear();
        _context = null;
        _typeCache.Clear();
        _methodCache.Clear();
        ClearRegistries();
        Delegates.Clear();
        // Every serializer cache, not only the domain's options: the shell's own options (the
        // logger's JSON dump) may have seen game types too.
        HotfixJson.ReleaseCaches();
        _jsonOptions = null;
        context.Unload();
    }

    private void RaiseDisposing()
    {
        try
        {
            // The engine's own events outlive domains too.
            SceneManager.DetachHandlers(Owns);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "shell");
        }
        if (Disposing is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<HotfixDomain>)h)(this);
            }
            catch (Exception e)
            {
                // One registry failing to let go must not keep the others holding on.
                EngineLog.Exception(e, "shell");
            }
        }
    }

    private HotfixLoadContext Live() =>
        _context ?? throw new ObjectDisposedException(Name, $"The interpreter domain {Name} was disposed.");

    /// <summary>The name, how many game assemblies are loaded, and whether it is disposed.</summary>
    public override string ToString() => $"HotfixDomain {Name} ({Assemblies.Count} assemblies{(IsDisposed ? ", disposed" : "")})";
}
