using System.Collections.Concurrent;
using System.Reflection;

public sealed partial class HotfixDomain
{
    private const BindingFlags DeclaredMethods =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Misses are cached too: a lookup for a method a class lacks is as hot as one it has.
    private readonly ConcurrentDictionary<string, Type?> _typeCache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(Type, string, int), HotfixMethod?> _methodCache = new();

    /// <summary>A game type by full name (nested types with '+'); null when no game assembly has it.</summary>
    public Type? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (IsDisposed) return null;
        return _typeCache.GetOrAdd(fullName, static (name, self) =>
        {
            foreach (var a in self.Assemblies)
                if (a.GetType(name, throwOnError: false) is { } t) return t;
            return null;
        }, this);
    }

    /// <summary>
    /// A method by name and parameter count, searched on the type first and then up its base
    /// types, private ones (explicit interface implementations) included. Null when none.
    /// </summary>
    public HotfixMethod? GetMethod(Type type, string name, int paramCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (IsDisposed) return null;
        return _methodCache.GetOrAdd((type, name, paramCount), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(DeclaredMethods))
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && !m.IsAbstract && m.GetParameters().Length == key.Item3)
                        return new HotfixMethod(m);
            return null;
        });
    }

    /// <summary>A method of the game type named <paramref name="typeName"/>; null when either is missing.</summary>
    public HotfixMethod? GetMethod(string typeName, string name, int paramCount) =>
        GetType(typeName) is { } t ? GetMethod(t, name, paramCount) : null;

    /// <summary>
    /// Finds the game type and its method by argument count and calls it. A missing type or
    /// method gives null and no error; an exception of the game method reaches the caller.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args) =>
        GetMethod(typeName, methodName, args?.Length ?? 0) is { } m ? m.Call(instance, args) : null;

    /// <summary>Calls an already resolved method: static ones ignore <paramref name="instance"/>.</summary>
    public object? Invoke(HotfixMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Live();
        return method.Call(instance, args);
    }
}
