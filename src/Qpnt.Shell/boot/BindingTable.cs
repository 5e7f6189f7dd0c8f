using System.Reflection;

/// <summary>
/// The members of one host type that game code calls, registered as redirections so that a
/// listing of the domain shows every bound member. <see cref="Family"/> is the type's family
/// (shell, engine, system, generic, protobuf, json, physics).
/// </summary>
public sealed record BindingTable(string Family, Type HostType, IReadOnlyList<MemberInfo> Members)
{
    /// <summary>Registers a redirection per bound method, accessor and constructor; earlier ones win.</summary>
    public void Register(HotfixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var source = "binding:" + HostType.FullName;
        foreach (var member in Members)
            foreach (var method in Methods(member))
                domain.RegisterRedirection(method, null, source);
        domain.AddBindingTable(this);
    }

    private static IEnumerable<MethodBase> Methods(MemberInfo member) => member switch
    {
        MethodBase m => new[] { m },
        PropertyInfo p => p.GetAccessors(nonPublic: true),
        EventInfo e => new[] { e.AddMethod, e.RemoveMethod }.OfType<MethodBase>(),
        _ => Array.Empty<MethodBase>(),
    };
}
