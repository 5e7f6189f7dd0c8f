using System.Reflection;

/// <summary>
/// Checks the boundary list against the real shell types: a class of the list that exists must
/// have every listed member, else the set-up fails naming it. Classes that a later subsystem
/// has not built yet are reported, not failed.
/// </summary>
public static class BoundMemberCheck
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The shell types of the list that exist, with their bound members; throws on a listed member that does not.</summary>
    public static IReadOnlyList<(BoundClass Row, Type Type, MemberInfo[] Members)> Resolve(Assembly shell, IEnumerable<BoundClass> rows, out IReadOnlyList<BoundClass> absent) =>
        Resolve(shell, rows, Array.Empty<string>(), out absent, out _);

    /// <summary>As above; listed members named in <paramref name="knownGaps"/> ("Class.Member") are reported in <paramref name="gaps"/> instead of failing.</summary>
    public static IReadOnlyList<(BoundClass Row, Type Type, MemberInfo[] Members)> Resolve(Assembly shell, IEnumerable<BoundClass> rows,
        IReadOnlyCollection<string> knownGaps, out IReadOnlyList<BoundClass> absent, out IReadOnlyList<string> gaps)
    {
        var open = new List<string>();
        var wrong = new List<string>();
        ArgumentNullException.ThrowIfNull(shell);
        ArgumentNullException.ThrowIfNull(rows);
        var found = new List<(BoundClass, Type, MemberInfo[])>();
        var missing = new List<BoundClass>();
        var byName = ByName(shell);
        foreach (var row in rows)
        {
            if (!byName.TryGetValue(row.Name, out var type))
            {
                missing.Add(row);
                continue;
            }
            var members = new List<MemberInfo>();
            foreach (var entry in row.Members)
            {
                var key = row.Name + "." + entry.Split(':')[0];
                if (knownGaps.Contains(key) && !Has(type, entry))
                {
                    open.Add(key);
                    continue;
                }
                try
                {
                    members.AddRange(Member(type, entry));
                }
                catch (InvalidOperationException e)
                {
                    wrong.Add(e.Message);
                }
            }
            found.Add((row, type, members.ToArray()));
        }
        // Every missing member at once, so one failed set-up names all there is to fix.
        if (wrong.Count == 1) throw new InvalidOperationException(wrong[0]);
        if (wrong.Count > 1) throw new InvalidOperationException(string.Join("\n", wrong));
        absent = missing;
        gaps = open;
        return found;
    }

    /// <summary>The public members named by one entry ("Name", "Name:read", "Name:write"; "Name:hook" for an engine hook).</summary>
    public static IEnumerable<MemberInfo> Member(Type type, string entry)
    {
        var colon = entry.IndexOf(':');
        var name = colon < 0 ? entry : entry[..colon];
        var access = colon < 0 ? "" : entry[(colon + 1)..];
        // Engine hooks are protected overrides: the engine, not game code, calls them.
        var members = access == "hook" ? type.GetMember(name, All | BindingFlags.NonPublic).Where(m => m is MethodInfo).ToArray() : type.GetMember(name, All);
        var fit = access switch
        {
            "read" => members.Where(m => m is PropertyInfo { CanRead: true } or FieldInfo).ToArray(),
            "write" => members.Where(m => m is PropertyInfo { CanWrite: true } or FieldInfo { IsInitOnly: false, IsLiteral: false }).ToArray(),
            "" or "hook" => members,
            _ => throw new ArgumentException($"Bound member '{entry}' of {type.Name}: the access must be 'read', 'write' or 'hook'.", nameof(entry)),
        };
        if (fit.Length == 0)
            throw new InvalidOperationException(
                $"Binding set-up: {type.FullName} has no public {(access switch { "read" => "property reader", "write" => "property writer", _ => "member" })} '{name}', which game code calls. Rename it back or update the boundary list.");
        return fit;
    }

    private static bool Has(Type type, string entry)
    {
        try
        {
            return Member(type, entry).Any();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static Dictionary<string, Type> ByName(Assembly shell)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in shell.GetTypes())
        {
            if (!t.IsPublic && !t.IsNestedPublic) continue;
            var name = t.IsNested ? t.DeclaringType!.Name + "+" + t.Name : t.Name;
            map.TryAdd(name, t);
            // Game code writes a generic class without its arity ("Util_Array<int>.Pop").
            var tick = name.IndexOf('`');
            if (tick > 0) map.TryAdd(name[..tick], t);
        }
        return map;
    }
}
