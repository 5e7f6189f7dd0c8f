using System.Reflection;
using System.Reflection.Metadata;
using System.Text.Json;

/// <summary>
/// The JSON facility's part of the interpreter set-up: maps JSON text to and from instances of
/// game classes with the domain's own serializer options, so that the per-type metadata the
/// serializer keeps goes away with the domain.
/// </summary>
public static class HotfixJson
{
    /// <summary>Registers the facility's redirections with <paramref name="domain"/> (set-up step 1).</summary>
    public static void Register(HotfixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterRedirection(typeof(JsonValue).GetMethod(nameof(JsonValue.Parse), new[] { typeof(string) })!,
            (Func<string, JsonValue>)JsonValue.Parse, "json");
        domain.RegisterRedirection(typeof(HotfixJson).GetMethod(nameof(ToObject))!, (Func<HotfixDomain, Type, string, object?>)ToObject, "json");
        domain.RegisterRedirection(typeof(HotfixJson).GetMethod(nameof(ToJson))!, (Func<HotfixDomain, object, string>)ToJson, "json");
    }

    private static MethodInfo[]? _clearCaches;

    /// <summary>
    /// Empties the serializer's process-wide caches, which hold the types they have seen and so
    /// would keep an old domain loaded. It uses the hook the runtime's hot reload calls (the
    /// serializer assembly's metadata-update handlers), so no private member is named.
    /// </summary>
    public static void ReleaseCaches()
    {
        _clearCaches ??= typeof(JsonSerializer).Assembly.GetCustomAttributes<MetadataUpdateHandlerAttribute>()
            .Select(a => a.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(Type[]) }))
            .OfType<MethodInfo>()
            .ToArray();
        foreach (var clear in _clearCaches) clear.Invoke(null, new object?[] { null });
    }

    /// <summary>An instance of the game type <paramref name="type"/> read from <paramref name="json"/> (fields included).</summary>
    public static object? ToObject(HotfixDomain domain, Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, type, domain.JsonOptions);
    }

    /// <summary>The JSON text of a game object (fields included).</summary>
    public static string ToJson(HotfixDomain domain, object value)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, value.GetType(), domain.JsonOptions);
    }
}
