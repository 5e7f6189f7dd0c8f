/*
 * Converts a bundle's index between JSON bytes and a list of asset records. Read refuses a foreign
 * format number before it looks at other members, then collects the name, the dependencies and,
 * through ReadRecord, the assets in file order. Write puts out the same members, and both
 * directions translate kinds through the table in BundleFormat. Text serves the string members on
 * the reading side and gives null for whatever is not a string, leaving its callers to decide
 * whether that is an error.
 */
using System.Text;
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// The index of a bundle file: its name, the bundles it references and its assets in order.
/// Read by the engine, written by the bundler, so both agree on one format.
/// </summary>
internal sealed class BundleIndex
{
    /// <summary>
    /// Keeps the given lists without copying or checking them, so a later change to a list also
    /// changes what Write puts out.
    /// </summary>
    public BundleIndex(string name, IReadOnlyList<string> dependencies, IReadOnlyList<AssetRecord> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }

    /// <summary>Names of the bundles whose assets this one references (direct dependencies).</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<AssetRecord> Assets { get; }

    /// <summary>Parses index JSON; <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static BundleIndex Read(ReadOnlyMemory<byte> json)
    {
        // Declared outside the try so that the catch covers parsing alone; the using below then
        // owns the document.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The bundle index is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Needed before the lookups below, because TryGetProperty throws
            // InvalidOperationException on anything but an object.
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The bundle index is not a JSON object.");
            // A missing "format", or a number that is no 32-bit integer such as 1.5, counts as -1
            // and so fails the version check.
            var format = root.TryGetProperty("format", out var f) && f.TryGetInt32(out var v) ? v : -1;
            if (format != BundleFormat.Version)
                throw new InvalidDataException($"The bundle index has format {format}; this engine reads format {BundleFormat.Version}.");
            var name = Text(root, "bundle") ?? throw new InvalidDataException("The bundle index names no bundle.");
            var deps = new List<string>();
            if (root.TryGetProperty("dependencies", out var d))
                foreach (var e in d.EnumerateArray())
                    deps.Add(e.GetString() ?? throw new InvalidDataException("A dependency of the index is not a name."));
            var assets = new List<AssetRecord>();
            // The count is taken before the record is added, so it is the zero-based position used
            // in error messages.
            if (root.TryGetProperty("assets", out var a))
                foreach (var e in a.EnumerateArray()) assets.Add(ReadRecord(e, assets.Count));
            return new BundleIndex(name, deps, assets);
        }
    }

    private static AssetRecord ReadRecord(JsonElement e, int position)
    {
        var name = Text(e, "name");
        var kindText = Text(e, "kind");
        var entry = Text(e, "entry");
        // Names the asset by position, since the name may be the very thing missing.
        if (string.IsNullOrEmpty(name) || kindText is null || string.IsNullOrEmpty(entry))
            throw new InvalidDataException($"Asset {position} of the index lacks its name, kind or entry.");
        // Kind texts match exactly, case included: "atlas" is known, "Atlas" is not.
        if (!BundleFormat.TryParseKind(kindText, out var kind))
            throw new InvalidDataException($"Asset '{name}' of the index has the unknown kind '{kindText}'.");
        return new AssetRecord(name, kind, entry, Text(e, "data"), Text(e, "region"));
    }

    /// <summary>
    /// Also gives null when the element is no object, so a bare number in "assets" ends in the
    /// message about a lacking name, kind or entry.
    /// </summary>
    private static string? Text(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The index as UTF-8 JSON, members in a fixed order so equal indexes give equal bytes.</summary>
    public byte[] Write()
    {
        using var buffer = new MemoryStream();
        // This inner block must end before the newline is added and the bytes are taken: disposing
        // the writer flushes its buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteString("bundle", Name);
            w.WriteStartArray("dependencies");
            foreach (var d in Dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var r in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                // Throws for a kind that the table in BundleFormat lacks, so a new AssetKind needs
                // its row there before it can be written.
                w.WriteString("kind", BundleFormat.KindName(r.Kind));
                w.WriteString("entry", r.Entry);
                // Left out when null, as is the region; Read turns the missing member back into
                // null.
                if (r.Data is not null) w.WriteString("data", r.Data);
                if (r.Region is not null) w.WriteString("region", r.Region);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Write());
}
