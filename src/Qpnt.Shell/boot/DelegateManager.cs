using System.Linq.Expressions;

/// <summary>
/// The delegate shapes and converters of one domain, in registration order. Game code's
/// callbacks are real delegates already; the table fixes which shapes the contract promises and
/// turns a callback of a generic shape into the specific kind a host operation takes.
/// </summary>
public sealed class DelegateManager
{
    private readonly HotfixDomain? _domain;
    private readonly List<DelegateRegistration> _rows = new();
    private readonly HashSet<Type> _shapes = new();
    private readonly Dictionary<Type, (Type Source, Func<Delegate, Delegate> Convert)> _converters = new();

    /// <param name="domain">The domain the table serves; none for a table made only to load its shapes' types ahead.</param>
    internal DelegateManager(HotfixDomain? domain) => _domain = domain;

    /// <summary>Every delegate shape and converter registered with the domain, in registration order.</summary>
    public IReadOnlyList<DelegateRegistration> Registrations => _rows;

    /// <summary>Registers the no-result shape with these parameter types (none needs no registration).</summary>
    public void RegisterMethodDelegate(params Type[] parameters) =>
        Add(DelegateRegistrationKind.Action, Expression.GetActionType(parameters), null, Meaning(parameters, null));

    /// <summary>Registers the shape with these parameter types and result type (the last one).</summary>
    public void RegisterFunctionDelegate(params Type[] parametersAndResult)
    {
        if (parametersAndResult.Length == 0) throw new ArgumentException("A function shape needs at least its result type.", nameof(parametersAndResult));
        Add(DelegateRegistrationKind.Function, Expression.GetFuncType(parametersAndResult), null, Meaning(parametersAndResult[..^1], parametersAndResult[^1]));
    }

    /// <summary>
    /// Registers how a callback of shape <paramref name="source"/> becomes the kind
    /// <paramref name="target"/>. A later converter for the same target replaces nothing.
    /// </summary>
    public void RegisterDelegateConvertor(Type target, Type source, Func<Delegate, Delegate> convert)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(convert);
        _converters.TryAdd(target, (source, convert));
        Add(DelegateRegistrationKind.Converter, target, source, target.Name);
    }

    /// <summary>True for a registered shape and for the parameterless no-result shape.</summary>
    public bool IsShapeRegistered(Type delegateType) => delegateType == typeof(Action) || _shapes.Contains(delegateType);

    /// <summary>The source shape of the converter for <paramref name="target"/>, or null.</summary>
    public Type? GetConverterSource(Type target) => _converters.TryGetValue(target, out var c) ? c.Source : null;

    /// <summary>
    /// <paramref name="callback"/> as the kind <paramref name="target"/>: through its converter
    /// when one is registered, unchanged when it already is of that kind.
    /// </summary>
    public Delegate ConvertTo(Type target, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        if (_converters.TryGetValue(target, out var c)) return c.Convert(callback);
        if (target.IsInstanceOfType(callback)) return callback;
        throw new InvalidOperationException($"{_domain?.Name ?? "no domain"}: no delegate converter is registered for {target}; a {callback.GetType()} cannot be handed over as one.");
    }

    /// <summary>The game callback as a <typeparamref name="T"/>, through the converter registered for it; throws <see cref="InvalidOperationException"/> when none is.</summary>
    public T ConvertTo<T>(Delegate callback) where T : Delegate => (T)ConvertTo(typeof(T), callback);

    internal void Clear()
    {
        _rows.Clear();
        _shapes.Clear();
        _converters.Clear();
    }

    private void Add(DelegateRegistrationKind kind, Type shape, Type? source, string meaning)
    {
        if (kind != DelegateRegistrationKind.Converter) _shapes.Add(shape);
        _rows.Add(new DelegateRegistration(_rows.Count + 1, kind, shape, source, meaning));
    }

    private static string Meaning(Type[] parameters, Type? result) =>
        "(" + string.Join(", ", parameters.Select(p => p.Name)) + ")" + (result is null ? "" : " -> " + result.Name);
}
