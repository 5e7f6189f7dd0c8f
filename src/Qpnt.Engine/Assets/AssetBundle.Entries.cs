/*
 * Turns the records of a bundle's index into objects: name lookups, checked reads of zip entries,
 * and one decoder arm per asset kind. The constructor calls BuildLookups; afterwards the lookups
 * are only read, so worker threads use them without a lock. A load goes from Matches to record
 * numbers, then through Get, whose lazy slot runs Decode, which reads entries and may call Get
 * again for a shared texture or atlas. Slots are guarded by _slotGate and the archive by _zipGate;
 * unloading nulls both, after which Get and ReadEntry throw.
 */
using System.IO.Compression;
using System.IO.Hashing;

namespace Qpnt.Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Values are positions in _index.Assets, the same numbers that index _slots. Several records
    /// may share a name, and their list keeps index order.
    /// </summary>
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _byNameAnyCase = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Maps an image entry to the first Texture record that uses it, so that sprites and atlases
    /// cut from that image share one decoded texture.
    /// </summary>
    private readonly Dictionary<string, int> _textureOfEntry = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps an atlas description entry to the first atlas record that uses it; RegionSprite looks
    /// there before building an atlas of its own.
    /// </summary>
    private readonly Dictionary<string, int> _atlasOfData = new(StringComparer.Ordinal);
    private Dictionary<string, EntryKind> _entryKinds = new(StringComparer.Ordinal);

    private void BuildLookups()
    {
        _entryKinds = EntryKinds(_index);
        for (var i = 0; i < _index.Assets.Count; i++)
        {
            var r = _index.Assets[i];
            // Scenes stay out of the name lookups, so Matches cannot return one and Decode is not
            // asked for it; PrepareScenes reads them instead.
            if (r.Kind == AssetKind.Scene) continue;
            Add(_byName, r.Name, i);
            Add(_byNameAnyCase, r.Name, i);
            if (r.Kind == AssetKind.Texture) _textureOfEntry.TryAdd(r.Entry, i);
            // Data cannot be null here: ReadIndex rejects an atlas record without it before the
            // bundle is constructed.
            if (r.Kind == AssetKind.SpriteAtlas) _atlasOfData.TryAdd(r.Data!, i);
        }

        static void Add(Dictionary<string, List<int>> map, string name, int i)
        {
            if (!map.TryGetValue(name, out var list)) map[name] = list = new List<int>(2);
            list.Add(i);
        }
    }

    /// <summary>Records named <paramref name="name"/> whose object fits <paramref name="type"/>: exact name first, else any case.</summary>
    private List<int> Matches(string name, Type type)
    {
        var result = new List<int>();
        if (_byName.TryGetValue(name, out var exact)) Filter(exact, type, result);
        // The fallback also runs when the exact name exists but only with an unfitting type. With
        // a text "Icon" and a texture "icon", asking for "Icon" as a Texture2D finds nothing in
        // the first step and returns "icon" from this one.
        if (result.Count == 0 && _byNameAnyCase.TryGetValue(name, out var loose)) Filter(loose, type, result);
        return result;
    }

    private void Filter(List<int> records, Type type, List<int> result)
    {
        foreach (var i in records)
            if (BundleFormat.ObjectType(_index.Assets[i].Kind) is { } t && type.IsAssignableFrom(t)) result.Add(i);
    }

    /// <summary>The object of a record, decoded once; any thread. Throws when it cannot be made.</summary>
    private object Get(int record)
    {
        Lazy<object> slot;
        // The lock covers only fetching the slot. Decoding happens outside it, so a slow decode
        // does not hold up other lookups or an unload. The Lazy lets one thread decode while
        // others wait, and it keeps an exception too: a record that failed once throws again
        // without a new attempt.
        lock (_slotGate) slot = _slots?[record] ?? throw Unloaded();
        return slot.Value;
    }

    private bool IsDecoded(int record)
    {
        // False also for a failed decode and after unloading. Run uses this to decide whether it
        // can collect without a worker.
        lock (_slotGate) return _slots?[record].IsValueCreated ?? false;
    }

    private ObjectDisposedException Unloaded() => new(Name, $"The bundle '{Name}' was unloaded.");

    /// <summary>Reads a whole entry, checking its checksum and its size limit; any thread. Reads of one bundle take turns.</summary>
    internal byte[] ReadEntry(string entryName)
    {
        ZipArchiveEntry entry;
        byte[] bytes;
        var kind = _entryKinds.TryGetValue(entryName, out var k) ? k : EntryKind.Other;
        // The archive's entries share one file stream, so only one read may run at a time.
        // Unloading takes the same gate and so waits for a read in progress. The checksum is
        // computed after the lock is released to keep the turn short.
        lock (_zipGate)
        {
            var zip = _zip ?? throw Unloaded();
            entry = zip.GetEntry(entryName) ?? throw new InvalidDataException($"The bundle '{Name}' has no entry '{entryName}'.");
            bytes = ReadWhole(entry, entryName, kind, _engine.Settings.Limits);
        }
        CheckCrc(entry, bytes, entryName);
        return bytes;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string entryName, EntryKind kind, InputLimits limits)
    {
        var bytes = ReadWhole(entry, entryName, kind, limits);
        CheckCrc(entry, bytes, entryName);
        return bytes;
    }

    // The declared size is checked before anything is allocated, and the inflated stream must end
    // there: an entry cannot inflate past what it declared, whatever its header says.
    private static byte[] ReadWhole(ZipArchiveEntry entry, string entryName, EntryKind kind, InputLimits limits)
    {
        var (limit, limitName) = limits.ForEntry(kind);
        if (entry.Length > Math.Min(limit, Array.MaxLength))
            throw new InvalidDataException($"The entry '{entryName}' inflates to {entry.Length} bytes, over the {limitName} limit of {limit} bytes.");
        // The limit above is capped at Array.MaxLength, so the cast to int cannot overflow. The
        // array may start uninitialized because ReadExactly either fills it or throws.
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        try
        {
            using var s = entry.Open();
            s.ReadExactly(bytes);
            if (s.ReadByte() >= 0) throw new InvalidDataException($"The entry '{entryName}' inflates past the {entry.Length} bytes it declares.");
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"The entry '{entryName}' ends early.");
        }
        return bytes;
    }

    /// <summary>The kind of every entry an index names, for its size limit.</summary>
    internal static Dictionary<string, EntryKind> EntryKinds(BundleIndex index)
    {
        // The index entry is added first, and TryAdd keeps the first kind given, so no record can
        // change its limit. When several records share an entry, the earliest decides.
        var kinds = new Dictionary<string, EntryKind>(StringComparer.Ordinal) { [BundleFormat.IndexEntry] = EntryKind.Index };
        foreach (var r in index.Assets)
        {
            kinds.TryAdd(r.Entry, BundleFormat.EntryKindOf(r.Kind, index.Name));
            if (r.Data is not null) kinds.TryAdd(r.Data, EntryKind.Other);
        }
        return kinds;
    }

    private static void CheckCrc(ZipArchiveEntry entry, byte[] bytes, string entryName)
    {
        // The checksum covers the inflated bytes, as the zip format defines it.
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
            throw new InvalidDataException($"The entry '{entryName}' is damaged: its checksum does not match.");
    }

    private object Decode(int i)
    {
        var r = _index.Assets[i];
        // The arm for sprites with a region must stay ahead of the plain sprite arm, which would
        // otherwise take them as whole images.
        return r.Kind switch
        {
            AssetKind.Texture => AssetDecoder.Texture(r.Name, ReadEntry(r.Entry)),
            AssetKind.Sprite when r.Region is not null => RegionSprite(r),
            AssetKind.Sprite => AssetDecoder.WholeSprite(r.Name, TextureOf(r), r.Data is null ? null : ReadEntry(r.Data)),
            AssetKind.SpriteAtlas => AtlasDescription.Parse(ReadEntry(r.Data!)).Build(r.Name, TextureOf(r)),
            AssetKind.Text => new TextAsset(r.Name, ReadEntry(r.Entry)),
            AssetKind.Audio => AssetDecoder.Audio(r.Name, ReadEntry(r.Entry)),
            AssetKind.Font => AssetDecoder.Font(r.Name, ReadEntry(r.Entry)),
            AssetKind.Material => AssetDecoder.Material(r.Name, ReadEntry(r.Entry)),
            AssetKind.AnimationCurve => AssetDecoder.Curve(r.Name, ReadEntry(r.Entry)),
            AssetKind.SkeletonData => AssetDecoder.Skeleton(r.Name, ReadEntry(r.Entry)),
            AssetKind.Manifest => AssetBundleManifest.Read(ReadEntry(r.Entry)),
            AssetKind.Template => LoadTemplate(r),
            _ => throw new InvalidOperationException($"A {r.Kind} is not loaded as an asset."),
        };
    }

    /// <summary>The texture shared by an image's texture, sprite and atlas assets.</summary>
    private Texture2D TextureOf(AssetRecord r) =>
        _textureOfEntry.TryGetValue(r.Entry, out var t) ? (Texture2D)Get(t) : AssetDecoder.Texture(r.Name, ReadEntry(r.Entry));

    private Sprite RegionSprite(AssetRecord r)
    {
        // Going through the atlas record's slot gives its sprites one shared atlas; without such a
        // record, an atlas is built for this sprite alone.
        var atlas = _atlasOfData.TryGetValue(r.Data!, out var a)
            ? (SpriteAtlas)Get(a)
            : AtlasDescription.Parse(ReadEntry(r.Data!)).Build(r.Name, TextureOf(r));
        return atlas.GetSprite(r.Region!) ?? throw new InvalidDataException($"The atlas of sprite '{r.Name}' has no region '{r.Region}'.");
    }

    private Template LoadTemplate(AssetRecord r)
    {
        var tree = TemplateReader.ReadTemplate(ReadEntry(r.Entry), r.Name);
        return new Template(r.Name, tree, ResolveReferences(tree, $"Template '{r.Name}'"));
    }

    /// <summary>
    /// Loads what a template or scene references: every asset of each name, from this bundle or
    /// from a loaded one. Templates and scenes are not referenceable, which keeps loads free of cycles.
    /// </summary>
    private ResolvedAssets ResolveReferences(ParsedTree tree, string owner)
    {
        var found = new Dictionary<AssetReference, object[]>();
        foreach (var reference in tree.References)
        {
            // The bundle's own name is compared first because scenes are resolved while it is
            // still opening, before FindLoaded can find it.
            var bundle = reference.Bundle is null || reference.Bundle == Name ? this : FindLoaded(reference.Bundle);
            if (bundle is null)
            {
                EngineLog.Warning($"{owner} of bundle '{Name}': the bundle '{reference.Bundle}' is not loaded, so '{reference}' stays empty.", "assets");
                found[reference] = Array.Empty<object>();
                continue;
            }
            found[reference] = bundle.LoadNamed(reference.Name, owner);
        }
        return new ResolvedAssets(found);
    }

    private object[] LoadNamed(string name, string owner)
    {
        var result = new List<object>();
        foreach (var i in Matches(name, typeof(object)))
        {
            // Decoding a template resolves its references, so two templates naming each other
            // would re-enter a slot still being decoded.
            if (_index.Assets[i].Kind is AssetKind.Template or AssetKind.Manifest) continue;
            try
            {
                result.Add(Get(i));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Warning($"{owner}: '{name}' of bundle '{Name}' could not be loaded: {e.Message}", "assets");
            }
        }
        // Warns only when the name is absent altogether; a failed decode was already logged above.
        if (result.Count == 0 && !_byNameAnyCase.ContainsKey(name))
            EngineLog.Warning($"{owner}: the bundle '{Name}' has no asset '{name}'.", "assets");
        return result.ToArray();
    }
}
