using System.Reflection;
using System.Runtime.CompilerServices;

public sealed partial class HotfixDomain
{
    private readonly Dictionary<Type, CrossBindingAdaptor> _adaptorsByType = new();
    private readonly List<CrossBindingAdaptor> _adaptors = new();
    private readonly Dictionary<Type, ValueTypeBinder> _binders = new();
    private readonly List<ValueTypeBinder> _binderOrder = new();
    private readonly Dictionary<MethodBase, Redirection> _redirections = new();
    private readonly List<Redirection> _redirectionOrder = new();
    private readonly List<BindingTable> _bindingTables = new();
    // One adaptor per (game object, host type), so the same object handed over twice is the
    // same host object (a listener added and later removed). Weak keys: it keeps nothing alive.
    private ConditionalWeakTable<object, Dictionary<Type, object>> _adapted = new();
    // Registrations made on the first look at the redirections or the binding tables, in the order
    // they were handed in and before anything registered after them: the binding tables list
    // thousands of host members that a game's run never looks up, so a start does not make them.
    private readonly Queue<Action<HotfixDomain>> _deferred = new();
    private readonly object _settleLock = new();
    private volatile bool _hasDeferred;
    private bool _settling;

    /// <summary>Every cross-binding adaptor registered, first registered first.</summary>
    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors => _adaptors;

    /// <summary>Every value-type binder registered, first registered first.</summary>
    public IReadOnlyList<ValueTypeBinder> ValueTypeBinders => _binderOrder;

    /// <summary>Every redirection in force, first registered first.</summary>
    public IReadOnlyList<Redirection> Redirections
    {
        get
        {
            Settle();
            return _redirectionOrder;
        }
    }

    /// <summary>The host-member binding tables in force, first added first; queued registrations are made before this returns.</summary>
    public IReadOnlyList<BindingTable> BindingTables
    {
        get
        {
            Settle();
            return _bindingTables;
        }
    }

    /// <summary>
    /// Queues registrations that are made when the redirections or binding tables are first looked
    /// at or registered to, in the order queued. A fault in one surfaces there, not here.
    /// </summary>
    internal void Defer(Action<HotfixDomain> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        Live();
        lock (_settleLock)
        {
            _deferred.Enqueue(register);
            _hasDeferred = true;
        }
    }

    private void Settle()
    {
        if (!_hasDeferred) return;
        lock (_settleLock)
        {
            // The queued registrations' own calls come back here on the same thread: they go on in order.
            if (_settling) return;
            _settling = true;
            try
            {
                while (_deferred.TryDequeue(out var register)) register(this);
                _hasDeferred = false;
            }
            finally
            {
                _settling = false;
            }
        }
    }

    /// <summary>Refuses a second adaptor for a host type, as the set-up order depends on it.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        Live();
        foreach (var t in adaptor.HostTypes)
            if (_adaptorsByType.ContainsKey(t))
                throw new InvalidOperationException("Crossbinding Adapter for " + t.FullName + " is already added.");
        foreach (var t in adaptor.HostTypes) _adaptorsByType[t] = adaptor;
        _adaptors.Add(adaptor);
    }

    /// <summary>The adaptor registered for a host type, or null.</summary>
    public CrossBindingAdaptor? GetCrossBindingAdaptor(Type hostType) => _adaptorsByType.GetValueOrDefault(hostType);

    /// <summary>Registers <paramref name="binder"/> for a value type and at once registers its redirections; a second binder for the same type is refused.</summary>
    /// <param name="valueType">The value type bound; must be the type the binder says it binds.</param>
    /// <param name="binder">The binder; it is attached to this domain.</param>
    public void RegisterValueTypeBinder(Type valueType, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(binder);
        Live();
        if (!valueType.IsValueType) throw new ArgumentException($"{valueType.FullName} is not a value type; only value types take a binder.", nameof(valueType));
        if (binder.ValueType != valueType) throw new ArgumentException($"The binder {binder.GetType().Name} binds {binder.ValueType.FullName}, not {valueType.FullName}.", nameof(binder));
        if (_binders.ContainsKey(valueType)) throw new InvalidOperationException("Value type binder for " + valueType.FullName + " is already added.");
        _binders[valueType] = binder;
        _binderOrder.Add(binder);
        binder.Domain = this;
        binder.RegisterRedirections(this);
    }

    /// <summary>The binder registered for a value type, or null.</summary>
    public ValueTypeBinder? GetValueTypeBinder(Type valueType) => _binders.GetValueOrDefault(valueType);

    /// <summary>Registers a redirection unless the method has one already: the first one wins.</summary>
    /// <returns>True when this registration took effect.</returns>
    public bool RegisterRedirection(MethodBase method, Delegate? handler, string source)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(source);
        Live();
        Settle();
        if (_redirections.ContainsKey(method)) return false;
        var r = new Redirection(method, handler, source);
        _redirections[method] = r;
        _redirectionOrder.Add(r);
        return true;
    }

    /// <summary>The redirection in force for a host method or constructor, or null when calls go to the method itself.</summary>
    public Redirection? GetRedirection(MethodBase method)
    {
        Settle();
        return _redirections.GetValueOrDefault(method);
    }

    internal void AddBindingTable(BindingTable table)
    {
        Live();
        Settle();
        _bindingTables.Add(table);
    }

    /// <summary>
    /// <paramref name="instance"/> as the host type <paramref name="hostType"/>: unchanged when it
    /// already is one, else wrapped by the adaptor registered for that type.
    /// </summary>
    public object Adapt(Type hostType, object instance)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        ArgumentNullException.ThrowIfNull(instance);
        if (hostType.IsInstanceOfType(instance)) return instance;
        Live();
        var adaptor = GetCrossBindingAdaptor(hostType)
            ?? throw new InvalidCastException($"{instance.GetType().FullName} is not a {hostType.FullName}, and no cross-binding adaptor is registered for {hostType.FullName}.");
        var map = _adapted.GetOrCreateValue(instance);
        lock (map)
        {
            if (!map.TryGetValue(hostType, out var made)) map[hostType] = made = adaptor.CreateCLRInstance(this, instance);
            return made;
        }
    }

    /// <summary>The game object as a <typeparamref name="T"/>, as <see cref="Adapt(Type, object)"/> makes it; the same object gives the same adaptor each time.</summary>
    public T Adapt<T>(object instance) where T : class => (T)Adapt(typeof(T), instance);

    private void ClearRegistries()
    {
        lock (_settleLock)
        {
            _deferred.Clear();
            _hasDeferred = false;
        }
        _adaptorsByType.Clear();
        _adaptors.Clear();
        foreach (var b in _binderOrder) b.Domain = null;
        _binders.Clear();
        _binderOrder.Clear();
        _redirections.Clear();
        _redirectionOrder.Clear();
        _bindingTables.Clear();
        _adapted = new ConditionalWeakTable<object, Dictionary<Type, object>>();
    }
}
