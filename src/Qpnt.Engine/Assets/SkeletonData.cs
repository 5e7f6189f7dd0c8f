namespace Qpnt.Engine;

/// <summary>
/// Skeleton data for a skeletal-animation runtime, kept as its JSON text: the engine does not
/// interpret it, so the runtime that plays it decides its format.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Skeleton data named <paramref name="name"/> holding the exported <paramref name="json"/> text as it is.</summary>
    /// <param name="name">The asset name.</param>
    /// <param name="json">The skeleton's JSON text; not parsed here.</param>
    public SkeletonData(string name, string json)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Json = json ?? throw new ArgumentNullException(nameof(json));
    }

    /// <summary>The asset name the skeleton was loaded under.</summary>
    public string Name { get; }

    /// <summary>The skeleton's JSON text as exported.</summary>
    public string Json { get; }

    /// <summary>The name and the JSON length in characters, for logs.</summary>
    public override string ToString() => $"SkeletonData '{Name}' ({Json.Length} chars)";
}
