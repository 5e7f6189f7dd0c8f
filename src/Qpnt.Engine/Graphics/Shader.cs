using System.Collections.Concurrent;

namespace Qpnt.Engine;

/// <summary>
/// A shader known by its name ("UI/Default", "UI/Emoji"). Materials refer to shaders by name and
/// the renderer chooses its program from that name, so one instance per name is all there is.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private Shader(string name) => Name = name;

    /// <summary>The name materials store and the renderer reads.</summary>
    public string Name { get; }

    /// <summary>The shader of <paramref name="name"/>; the same instance for the same name.</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("A shader is found by its name, such as \"UI/Default\"; an empty name names none.", nameof(name));
        return ByName.GetOrAdd(name, static n => new Shader(n));
    }

    /// <summary>The shader's name, for logs.</summary>
    public override string ToString() => $"Shader '{Name}'";
}
