using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>A bundle as the build will write it: its index records, the files behind its entries, and what it references.</summary>
internal sealed class PlannedBundle
{
    public PlannedBundle(BundleSource source) => Source = source;

    public BundleSource Source { get; }

    public string Name => Source.Name;

    public List<AssetRecord> Records { get; } = new();

    /// <summary>Archive entry name → source file.</summary>
    public SortedDictionary<string, string> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset references of its templates and scenes, each with the file that holds it.</summary>
    public List<(AssetReference Reference, string File)> References { get; } = new();

    /// <summary>Its parsed templates and scenes, each with its file and the path shown for it, for the type check.</summary>
    public List<(ParsedTree Tree, string File, string Shown)> Trees { get; } = new();

    /// <summary>Dependencies named in the folder's bundle.json, with that file.</summary>
    public List<(string Bundle, string File)> Listed { get; } = new();

    /// <summary>Direct dependencies, sorted; filled by the dependency pass.</summary>
    public List<string> Direct { get; } = new();

    /// <summary>Complete dependencies, dependencies first; filled by the dependency pass.</summary>
    public List<string> All { get; } = new();

    /// <summary>Names of assets that references may point at (not templates or scenes).</summary>
    public HashSet<string> ReferenceableNames { get; } = new(StringComparer.OrdinalIgnoreCase);
}
