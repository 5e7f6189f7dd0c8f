/// <summary>
/// Base of the index-forwarding adaptors: a host object standing for a game object, forwarding
/// each host call to the game method at an index of its own method table. The table is made on
/// the first forwarded call and kept for the adaptor's life, so lookups are cached per adaptor.
/// </summary>
public abstract class MyAdaptor
{
    private object _instance;
    private AdaptHelper.AdaptMethod[]? _methods;

    /// <summary>Wraps a game object for the host; throws on null arguments.</summary>
    /// <param name="domain">The domain the game object's assembly was loaded into.</param>
    /// <param name="instance">The game object calls are forwarded to.</param>
    protected MyAdaptor(HotfixDomain domain, object instance)
    {
        AppDomain = domain ?? throw new ArgumentNullException(nameof(domain));
        _instance = instance ?? throw new ArgumentNullException(nameof(instance));
    }

    /// <summary>The domain forwarded calls run in.</summary>
    public HotfixDomain AppDomain { get; set; }

    /// <summary>The wrapped game object.</summary>
    public object ILInstance
    {
        get => _instance;
        set => _instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new table of the forwarded methods, in index order.</summary>
    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    /// <summary>Calls the game method at <paramref name="index"/> of the table and returns its result.</summary>
    public object? Invoke(int index, params object?[]? args)
    {
        // Unlocked on purpose: two threads racing here build equal tables and resolve equal handles.
        var methods = _methods ??= GetAdaptMethods();
        var method = AdaptHelper.GetMethod(AppDomain, _instance.GetType(), methods[index]);
        if (args is not null)
            for (var i = 0; i < args.Length; i++)
                // Game code sees its own objects, not the host's wrappers of them (a CompareTo
                // called by a host sort gets the other game object).
                if (args[i] is MyAdaptor { } a && a.AppDomain == AppDomain) args[i] = a.ILInstance;
        return AppDomain.Invoke(method, _instance, args);
    }

    /// <summary>Reads a forwarded result as an int, as the host interface requires.</summary>
    protected int InvokeInt(int index, params object?[]? args) => Invoke(index, args) switch
    {
        int i => i,
        var other => throw new InvalidCastException($"{_instance.GetType().FullName}.{_methods![index].Name} returned {other?.GetType().FullName ?? "null"}, not an int."),
    };

    /// <summary>The game object's own ToString, or its type's full name when that gives null.</summary>
    public override string ToString() => _instance.ToString() ?? _instance.GetType().FullName ?? "";
}
