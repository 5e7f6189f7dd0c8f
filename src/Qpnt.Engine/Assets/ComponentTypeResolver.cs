using System.Reflection;

namespace Qpnt.Engine;

/// <summary>
/// Finds the component types that templates and scenes name, by full name ("daFramework.da_Text")
/// or by short name ("Image"), in the engine, the shell, and the assemblies added here — the
/// game assembly of the code host among them, added when it loads and removed when its domain goes.
/// </summary>
/// <remarks>
/// Search order: the engine, then the shell, then added assemblies in the order they were added;
/// the first match wins, and a short name found in more than one assembly is warned about once.
/// </remarks>
public static class ComponentTypeResolver
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Added = new();
    private static readonly Dictionary<(string Name, Type Base), Type?> Cache = new();
    private static readonly HashSet<string> WarnedAmbiguous = new(StringComparer.Ordinal);
    private static Assembly? _shell;
    private static bool _shellLooked;

    /// <summary>Makes the types of <paramref name="assembly"/> nameable in templates and scenes loaded from now on.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Added.Contains(assembly)) return;
            Added.Add(assembly);
            Cache.Clear();
        }
    }

    /// <summary>Forgets an added assembly, and every type cached from it, so a collectible domain can unload.</summary>
    public static bool RemoveAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Added.Remove(assembly)) return false;
            Cache.Clear();
            return true;
        }
    }

    /// <summary>The assemblies searched, in search order.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (Gate) return SearchOrder().ToArray();
        }
    }

    /// <summary>A concrete component type (not a transform) of that name, or null.</summary>
    public static Type? ResolveComponent(string typeName)
    {
        var t = Resolve(typeName, typeof(Component));
        return t is null || t.IsAbstract || typeof(Transform).IsAssignableFrom(t) ? null : t;
    }

    /// <summary>A concrete transform type of that name ("RectTransform"), or null.</summary>
    public static Type? ResolveTransform(string typeName)
    {
        var t = Resolve(typeName, typeof(Transform));
        return t is null || t.IsAbstract ? null : t;
    }

    /// <summary>The first type of that full or short name deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type? Resolve(string typeName, Type baseType)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(baseType);
        lock (Gate)
        {
            if (Cache.TryGetValue((typeName, baseType), out var cached)) return cached;
            var found = Find(typeName, baseType);
            Cache[(typeName, baseType)] = found;
            return found;
        }
    }

    private static Type? Find(string name, Type baseType)
    {
        var order = SearchOrder().ToList();
        foreach (var a in order)
            if (a.GetType(name, throwOnError: false) is { } t && baseType.IsAssignableFrom(t)) return t;
        Type? first = null;
        foreach (var a in order)
            foreach (var t in Types(a))
            {
                if (t.Name != name || !baseType.IsAssignableFrom(t)) continue;
                if (first is null) first = t;
                else if (WarnedAmbiguous.Add(name))
                    EngineLog.Warning($"The type name '{name}' is ambiguous ({first.FullName}, {t.FullName}); templates get {first.FullName}. Use the full name to choose.", "assets");
            }
        return first;
    }

    private static IEnumerable<Assembly> SearchOrder()
    {
        yield return typeof(Component).Assembly;
        if (Shell() is { } shell) yield return shell;
        foreach (var a in Added) yield return a;
    }

    private static Assembly? Shell()
    {
        if (_shellLooked) return _shell;
        _shellLooked = true;
        _shell = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Qpnt.Shell");
        if (_shell is not null) return _shell;
        try
        {
            _shell = Assembly.Load(new AssemblyName("Qpnt.Shell"));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            _shell = null; // A program without the shell (tools, engine tests) has engine types only.
        }
        return _shell;
    }

    private static Type[] Types(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
