namespace Qpnt.Engine;

/// <summary>
/// A reference from template or scene JSON to an asset: "name" for an asset of the same bundle,
/// "bundle/name" for one of another bundle (the part before the last "/" is the bundle name,
/// with or without ".ab", in any case).
/// </summary>
internal readonly record struct AssetReference(string? Bundle, string Name)
{
    public static AssetReference Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var slash = text.LastIndexOf('/');
        var name = slash < 0 ? text : text[(slash + 1)..];
        if (name.Length == 0) throw new FormatException($"The asset reference '{text}' names no asset.");
        if (slash < 0) return new AssetReference(null, name);
        var bundle = text[..slash];
        if (bundle.Trim('/').Length == 0) throw new FormatException($"The asset reference '{text}' names no bundle.");
        return new AssetReference(BundleFormat.NormalizeBundleName(bundle), name);
    }

    /// <summary>The bundle the asset lives in, given the bundle that holds the reference.</summary>
    public string BundleOr(string home) => Bundle ?? home;

    public override string ToString() => Bundle is null ? Name : $"{Bundle}/{Name}";
}
