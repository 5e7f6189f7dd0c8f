namespace Qpnt.Engine;

/// <summary>
/// The classes of the host application that the shell may reach by name, as a phone host exposes
/// its platform classes. The program that embeds the engine registers them before the shell asks
/// for them; lookups are safe from any thread.
/// </summary>
public static class HostClasses
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, HostClass> ByName = new(StringComparer.Ordinal);

    // The first name registered for a type: what an instance returned by a call is wrapped as.
    private static readonly Dictionary<Type, HostClass> ByType = new();

    /// <summary>
    /// Makes <paramref name="type"/> reachable as <paramref name="className"/> (for example
    /// "com.example.NativeBridge"). Registering the same pair again does nothing; a name already
    /// taken by another type is refused, so a call never silently reaches a different class.
    /// </summary>
    public static void Register(string className, Type type)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(className))
            throw new ArgumentException("A host class name cannot be empty.", nameof(className));
        if (type.ContainsGenericParameters || type.IsByRef || type.IsPointer)
            throw new ArgumentException($"'{type}' cannot be a host class: give a closed, ordinary type.", nameof(type));
        lock (Gate)
        {
            if (ByName.TryGetValue(className, out var existing))
            {
                if (existing.Type == type) return;
                throw new InvalidOperationException(
                    $"The host class name '{className}' is already registered for {existing.Type.FullName}; unregister it before registering {type.FullName}.");
            }
            var hostClass = new HostClass(className, type);
            ByName.Add(className, hostClass);
            ByType.TryAdd(type, hostClass);
        }
    }

    /// <summary>Removes a name; false when it was not registered. Host objects made earlier keep working.</summary>
    public static bool Unregister(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Gate)
        {
            if (!ByName.Remove(className, out var removed)) return false;
            if (ByType.TryGetValue(removed.Type, out var wrapper) && wrapper == removed)
            {
                ByType.Remove(removed.Type);
                foreach (var other in ByName.Values)
                    if (other.Type == removed.Type)
                    {
                        ByType.Add(other.Type, other);
                        break;
                    }
            }
            return true;
        }
    }

    /// <summary>True when a host class is registered under that exact name (case-sensitive).</summary>
    public static bool IsRegistered(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Gate) return ByName.ContainsKey(className);
    }

    /// <summary>The registered names, sorted: what an error message offers instead of an unknown name.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                var names = ByName.Keys.ToArray();
                Array.Sort(names, StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>Forgets every registration and the member lookups made for them (tests, or a host that rebuilds itself).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            ByName.Clear();
            ByType.Clear();
        }
        HostBinder.ClearCache();
    }

    internal static HostClass Get(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Gate)
            if (ByName.TryGetValue(className, out var hostClass)) return hostClass;
        var names = Names;
        var known = names.Count == 0 ? "none is registered" : "registered: " + string.Join(", ", names);
        throw new TypeLoadException($"No host class is registered as '{className}' ({known}).");
    }

    /// <summary>The host class an instance of <paramref name="type"/> belongs to: its own type's, else the nearest base type's.</summary>
    internal static HostClass? ForType(Type type)
    {
        lock (Gate)
        {
            for (var t = type; t is not null; t = t.BaseType)
                if (ByType.TryGetValue(t, out var hostClass)) return hostClass;
            return null;
        }
    }
}
