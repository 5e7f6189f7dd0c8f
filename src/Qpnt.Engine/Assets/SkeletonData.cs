namespace Qpnt.Engine;

/// <summary>
/// Skeleton data for a skeletal-animation runtime, kept as its JSON text: the engine does not
/// interpret it, so the runtime that plays it decides its format.
/// </summary>
public sealed class SkeletonData
{
    public SkeletonData(string name, string json)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Json = json ?? throw new ArgumentNullException(nameof(json));
    }

    public string Name { get; }

    /// <summary>The skeleton's JSON text as exported.</summary>
    public string Json { get; }

    public override string ToString() => $"SkeletonData '{Name}' ({Json.Length} chars)";
}
