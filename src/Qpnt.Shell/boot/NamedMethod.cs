/// <summary>
/// A game method the name-forwarding adaptors look up once, by name, and then call on every use;
/// a class without it is skipped silently.
/// </summary>
internal struct NamedMethod
{
    private HotfixMethod? _method;
    private bool _looked;

    public HotfixMethod? Get(HotfixDomain domain, object instance, string name, string? fallback = null)
    {
        if (_looked) return _method;
        var type = instance.GetType();
        _method = domain.GetMethod(type, name, 0) ?? (fallback is null ? null : domain.GetMethod(type, fallback, 0));
        _looked = true;
        return _method;
    }

    /// <summary>The game class's own text conversion, else its full name.</summary>
    public static string Text(HotfixDomain domain, object instance)
    {
        var type = instance.GetType();
        var own = domain.GetMethod(type, "ToString", 0);
        if (own is not null && own.DeclaringType != typeof(object) && domain.Assemblies.Contains(own.DeclaringType.Assembly))
            return domain.Invoke(own, instance) as string ?? "";
        return type.FullName ?? type.Name;
    }
}
