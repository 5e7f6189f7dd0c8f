using System.Reflection;

/// <summary>
/// The members of one host type that game code calls, registered as redirections so that a
/// listing of the domain shows every bound member. <see cref="Family"/> is the type's family
/// (shell, engine, system, generic, protobuf, json, physics).
/// </summary>
public sealed record BindingTable(string Family, Type HostType, IReadOnlyList<MemberInfo> Members)
{
    /// <summary>Registers a redirection per bound method, accessor and constructor; earlier ones win.</summary>
    public void Register(HotfixDomain domain) => Register(domain, Methods());

    /// <summary>Registers with the methods already listed (<see cref="Methods()"/>), as tables made once and registered per domain are.</summary>
    internal void Register(HotfixDomain domain, MethodBase[] methods)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var source = "binding:" + HostType.FullName;
        foreach (var method in methods) domain.RegisterRedirection(method, null, source);
        domain.AddBindingTable(this);
    }

    /// <summary>The methods, accessors and constructors the table redirects, in member order.</summary>
    internal MethodBase[] Methods() => Members.SelectMany(Methods).ToArray();

    private static IEnumerable<MethodBase> Methods(MemberInfo member) => member switch
    {
        MethodBase m => new[] { m },
        PropertyInfo p => p.GetAccessors(nonPublic: true),
        EventInfo e => new[] { e.AddMethod, e.RemoveMethod }.OfType<MethodBase>(),
        _ => Array.Empty<MethodBase>(),
    };
}
