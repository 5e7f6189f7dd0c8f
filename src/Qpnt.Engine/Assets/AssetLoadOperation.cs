namespace Qpnt.Engine;

/// <summary>
/// The load of one asset, or of all assets, of a bundle. Decoding runs on a worker thread and the
/// result appears in a later frame. An asset that the bundle lacks gives a null
/// <see cref="Asset"/> without an error; one that cannot be decoded gives null and an
/// <see cref="Error"/>, also logged.
/// </summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    internal AssetLoadOperation(AssetBundle bundle, string? name)
    {
        Bundle = bundle;
        Name = name;
    }

    /// <summary>The bundle the asset is loaded from.</summary>
    public AssetBundle Bundle { get; }

    /// <summary>The asset name asked for; null for a load of all assets.</summary>
    public string? Name { get; }

    /// <summary>The asset once done (the first one for a load of all assets); null when none was found.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset loaded, in index order; empty while running.</summary>
    public IReadOnlyList<object> AllAssets { get; private set; } = Array.Empty<object>();

    /// <summary>Why an asset that exists could not be loaded; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The asset as <typeparamref name="T"/>, or null.</summary>
    public T? GetAsset<T>() where T : class => Asset as T;

    internal void Complete(IReadOnlyList<object> assets, string? error)
    {
        AllAssets = assets;
        Asset = assets.Count > 0 ? assets[0] : null;
        Error = error;
        Finish();
    }

    /// <summary>The asset name asked for ("*" for all assets) and its bundle, for logs.</summary>
    public override string ToString() => $"{nameof(AssetLoadOperation)} '{Name ?? "*"}' of {Bundle.Name}";
}
