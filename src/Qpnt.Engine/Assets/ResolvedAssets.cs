namespace Qpnt.Engine;

/// <summary>
/// The assets a template or scene references, loaded before it is instanced: for each
/// reference every object of that name (texture, sprite, …), so the member's type picks one.
/// </summary>
internal sealed class ResolvedAssets
{
    private readonly Dictionary<AssetReference, object[]> _found;

    public ResolvedAssets(Dictionary<AssetReference, object[]> found) => _found = found;

    public static ResolvedAssets None { get; } = new(new Dictionary<AssetReference, object[]>());

    public IEnumerable<object> All => _found.Values.SelectMany(x => x);

    public object Pick(AssetReference reference, Type wanted)
    {
        if (!_found.TryGetValue(reference, out var candidates) || candidates.Length == 0)
            throw new FormatException($"the asset '{reference}' was not found when this loaded.");
        foreach (var c in candidates)
            if (wanted.IsInstanceOfType(c)) return c;
        throw new FormatException($"the asset '{reference}' is {string.Join(" / ", candidates.Select(c => c.GetType().Name))}, not {wanted.Name}.");
    }
}
