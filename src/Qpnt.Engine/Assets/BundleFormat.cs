namespace Qpnt.Engine;

/// <summary>
/// The fixed names of the bundle file format, shared by the engine that reads bundles and the
/// bundler that writes them. docs/bundles.md describes the whole format.
/// </summary>
internal static class BundleFormat
{
    /// <summary>Raised when the index changes in a way old readers would misread.</summary>
    public const int Version = 1;

    /// <summary>The ZIP entry holding the index.</summary>
    public const string IndexEntry = "index.json";

    /// <summary>Asset files live under this folder of the archive, so no source file can shadow the index.</summary>
    public const string AssetFolder = "assets/";

    /// <summary>The manifest bundle's name and file name: the one bundle without ".ab".</summary>
    public const string ManifestBundle = "ab";

    public const string BundleExtension = ".ab";

    private static readonly (AssetKind Kind, string Text)[] KindNames =
    {
        (AssetKind.Texture, "texture"),
        (AssetKind.Sprite, "sprite"),
        (AssetKind.SpriteAtlas, "atlas"),
        (AssetKind.Text, "text"),
        (AssetKind.Audio, "audio"),
        (AssetKind.Font, "font"),
        (AssetKind.Template, "template"),
        (AssetKind.Scene, "scene"),
        (AssetKind.Material, "material"),
        (AssetKind.AnimationCurve, "curve"),
        (AssetKind.SkeletonData, "skeleton"),
        (AssetKind.Manifest, "manifest"),
    };

    public static string KindName(AssetKind kind)
    {
        foreach (var (k, t) in KindNames)
            if (k == kind) return t;
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
    }

    public static bool TryParseKind(string text, out AssetKind kind)
    {
        foreach (var (k, t) in KindNames)
            if (t == text)
            {
                kind = k;
                return true;
            }
        kind = default;
        return false;
    }

    /// <summary>The object type that loading an asset of <paramref name="kind"/> gives; null for scenes.</summary>
    public static Type? ObjectType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(Template),
        AssetKind.Material => typeof(Material),
        AssetKind.AnimationCurve => typeof(AnimationCurve),
        AssetKind.SkeletonData => typeof(SkeletonData),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => null,
    };

    /// <summary>The size limit that an asset's own entry falls under; code is the text of the code bundle.</summary>
    public static EntryKind EntryKindOf(AssetKind kind, string bundleName) => kind switch
    {
        AssetKind.Manifest => EntryKind.Index,
        AssetKind.Template or AssetKind.Scene => EntryKind.Template,
        AssetKind.Text when bundleName == CodeBundle => EntryKind.Code,
        AssetKind.Texture or AssetKind.Sprite or AssetKind.SpriteAtlas => EntryKind.Image,
        AssetKind.Audio => EntryKind.Clip,
        _ => EntryKind.Other,
    };

    /// <summary>The bundle holding the game's code.</summary>
    public const string CodeBundle = "code.ab";

    /// <summary>
    /// A bundle name as the shell writes it: lower case, "/" between folders, ".ab" at the end
    /// ("UI/Common" → "ui/common.ab"). Only the loader asks for the manifest bundle "ab" itself.
    /// </summary>
    public static string NormalizeBundleName(string name)
    {
        var n = name.Replace('\\', '/').Trim('/').ToLowerInvariant();
        return n.EndsWith(BundleExtension, StringComparison.Ordinal) ? n : n + BundleExtension;
    }
}
