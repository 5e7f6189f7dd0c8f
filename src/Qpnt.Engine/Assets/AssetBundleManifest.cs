using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// Every bundle of a build with the bundles it depends on: directly, and completely (the
/// transitive list, dependencies before the bundles that need them, so loading in list order
/// never waits). It is the asset <see cref="AssetName"/> of the manifest bundle "ab".
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The fixed name of the manifest asset inside the bundle "ab".</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _bundles;
    private readonly Dictionary<string, (string[] Direct, string[] All)> _deps;

    internal AssetBundleManifest(IReadOnlyList<(string Name, string[] Direct, string[] All)> bundles)
    {
        _deps = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var (name, direct, all) in bundles)
            if (!_deps.TryAdd(name, (direct, all)))
                throw new InvalidDataException($"The manifest lists the bundle '{name}' twice.");
        _bundles = bundles.Select(b => b.Name).ToArray();
    }

    /// <summary>Every bundle name in the build, in the manifest's (sorted) order; "ab" itself is not listed.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles whose assets this bundle references; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _deps.TryGetValue(bundleName ?? throw new ArgumentNullException(nameof(bundleName)), out var d) ? (string[])d.Direct.Clone() : Array.Empty<string>();

    /// <summary>The complete dependency list, dependencies before dependants; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _deps.TryGetValue(bundleName ?? throw new ArgumentNullException(nameof(bundleName)), out var d) ? (string[])d.All.Clone() : Array.Empty<string>();

    internal static AssetBundleManifest Read(ReadOnlyMemory<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<(string, string[], string[])>();
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
                list.Add((b.GetProperty("name").GetString()!, Names(b, "dependencies"), Names(b, "allDependencies")));
            return new AssetBundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"The manifest is not valid: {e.Message}", e);
        }
    }

    private static string[] Names(JsonElement e, string member) =>
        e.GetProperty(member).EnumerateArray().Select(x => x.GetString()!).ToArray();

    internal byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                WriteNames(w, "dependencies", _deps[name].Direct);
                WriteNames(w, "allDependencies", _deps[name].All);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    private static void WriteNames(Utf8JsonWriter w, string member, string[] names)
    {
        w.WriteStartArray(member);
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
    }

    /// <summary>The manifest and how many bundles it lists, for logs.</summary>
    public override string ToString() => $"AssetBundleManifest ({_bundles.Length} bundles)";
}
