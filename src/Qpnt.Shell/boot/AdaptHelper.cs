/// <summary>
/// The method resolution the index-forwarding adaptors share: each adaptor keeps a table of
/// <see cref="AdaptMethod"/> entries and resolves an entry on its first forwarded call.
/// </summary>
public static class AdaptHelper
{
    /// <summary>One forwarded method of an adaptor's table; <see cref="Method"/> is filled on first use.</summary>
    public sealed record AdaptMethod(string Name, int ParamCount)
    {
        /// <summary>The game method resolved for this entry, cached on first lookup; null before.</summary>
        public HotfixMethod? Method { get; set; }
    }

    /// <summary>
    /// The entry's handle, resolved on first need by name and parameter count on the game type
    /// and its bases. A class without the method raises the method-not-found error, and the
    /// entry stays unresolved so that a later call tries again.
    /// </summary>
    public static HotfixMethod GetMethod(HotfixDomain domain, Type type, AdaptMethod entry)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Method is { } cached) return cached;
        var found = domain.GetMethod(type, entry.Name, entry.ParamCount);
        entry.Method = found;
        return found ?? throw new MissingMethodException(string.Format(
            "can't find the method: {0}.{1}:{2}, paramCount={3}", type.FullName, entry.Name, HostBaseName(domain, type), entry.ParamCount));
    }

    /// <summary>The first host base type of a game type, else its first host interface, else "".</summary>
    internal static string HostBaseName(HotfixDomain domain, Type type)
    {
        for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            if (!IsGame(domain, b)) return b.FullName ?? b.Name;
        foreach (var i in type.GetInterfaces())
            if (!IsGame(domain, i)) return i.FullName ?? i.Name;
        return "";
    }

    private static bool IsGame(HotfixDomain domain, Type t) => domain.Assemblies.Contains(t.Assembly);
}
