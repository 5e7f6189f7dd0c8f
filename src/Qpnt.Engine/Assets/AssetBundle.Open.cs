using System.IO.Compression;

namespace Qpnt.Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Loads a bundle file. Opening the file, reading its index and preparing its scenes run on a
    /// worker thread; the operation reports done in a later frame. A missing, truncated or corrupt
    /// file, or a second bundle of a name already loaded, gives a null bundle and an error text.
    /// Scenes of the bundle are registered with <see cref="SceneManager"/> before it reports done.
    /// </summary>
    public static AssetBundleLoadOperation LoadFromFileAsync(string path) => LoadFromFileAsync(path, null);

    /// <summary>
    /// Loads a bundle file that must have the SHA-256 <paramref name="sha256"/> (64 hexadecimal
    /// digits; null: no check). The digest is taken on the worker thread as the file is opened; a
    /// file that differs fails the load with <see cref="AssetBundleLoadOperation.DigestMismatch"/> set.
    /// </summary>
    public static AssetBundleLoadOperation LoadFromFileAsync(string path, string? sha256)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.EnsureMainThread();
        var engine = EngineRuntime.Current;
        var op = new AssetBundleLoadOperation(path);
        RunInBackground(() =>
        {
            AssetBundle? bundle = null;
            string? error = null;
            var mismatch = false;
            try
            {
                bundle = Open(path, engine, sha256);
            }
            catch (BundleDigestException e)
            {
                error = e.Message;
                mismatch = true;
            }
            catch (Exception e)
            {
                // Every request is answered, also when the file was too much for memory.
                error = Describe(e, path);
            }
            MainThread.Post(() => CompleteOpen(op, engine, bundle, error, mismatch));
        });
        return op;
    }

    /// <summary>
    /// Readies what checking the signed SHA-256 of the bundle file at <paramref name="path"/> will
    /// need, so that its load does not wait for it: for a large file, the system's cryptography
    /// library. Any thread; a missing file readies nothing. For a start reading ahead of its loads.
    /// </summary>
    public static void ReadyDigestCheck(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        BundleDigest.Ready(path);
    }

    /// <summary>
    /// Reads a bundle file whole without loading it: its index, every entry the index names and
    /// their checksums. Returns the asset names; a missing, truncated or corrupt file throws
    /// <see cref="InvalidDataException"/> or an I/O exception naming the problem. Any thread; it
    /// touches no engine state, so a tool, or a start-up reading ahead of the loads to come, may
    /// call it at any time.
    /// </summary>
    public static string[] Verify(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (FileKind.NotRegular(path) is { } kind) throw new InvalidDataException($"it is {kind}, not a file.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        var limits = InputLimits.Current;
        var index = ReadIndex(zip, limits);
        var kinds = EntryKinds(index);
        var names = new string[index.Assets.Count];
        for (var i = 0; i < names.Length; i++)
        {
            var r = index.Assets[i];
            ReadEntry(zip.GetEntry(r.Entry)!, r.Entry, kinds[r.Entry], limits);
            if (r.Data is not null) ReadEntry(zip.GetEntry(r.Data)!, r.Data, kinds[r.Data], limits);
            names[i] = r.Name;
        }
        return names;
    }

    private static AssetBundle Open(string path, EngineRuntime engine, string? sha256)
    {
        if (FileKind.NotRegular(path) is { } kind) throw new InvalidDataException($"it is {kind}, not a file.");
        if (!File.Exists(path)) throw new FileNotFoundException($"No bundle file at '{path}'.");
        // Delete sharing: an update may replace the file while this bundle is loaded.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
        ZipArchive zip;
        try
        {
            if (sha256 is not null) BundleDigest.Check(stream, sha256, path);
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        try
        {
            var bundle = new AssetBundle(path, zip, ReadIndex(zip, engine.Settings.Limits), engine);
            bundle._scenes = bundle.PrepareScenes();
            return bundle;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    // The index, with every entry it names present in the archive.
    private static BundleIndex ReadIndex(ZipArchive zip, InputLimits limits)
    {
        var indexEntry = zip.GetEntry(BundleFormat.IndexEntry)
            ?? throw new InvalidDataException($"The archive has no {BundleFormat.IndexEntry}; it is not a bundle.");
        var index = BundleIndex.Read(ReadEntry(indexEntry, BundleFormat.IndexEntry, EntryKind.Index, limits));
        foreach (var r in index.Assets) CheckRecord(zip, r);
        return index;
    }

    private static void CheckRecord(ZipArchive zip, AssetRecord r)
    {
        if (zip.GetEntry(r.Entry) is null) throw new InvalidDataException($"The index lists '{r.Entry}' for asset '{r.Name}', but the archive lacks it.");
        if (r.Data is not null && zip.GetEntry(r.Data) is null) throw new InvalidDataException($"The index lists '{r.Data}' for asset '{r.Name}', but the archive lacks it.");
        if (r.Kind == AssetKind.SpriteAtlas && r.Data is null) throw new InvalidDataException($"The atlas '{r.Name}' has no description entry.");
        if (r.Region is not null && r.Data is null) throw new InvalidDataException($"The sprite '{r.Name}' names a region but no atlas description.");
    }

    private static void CompleteOpen(AssetBundleLoadOperation op, EngineRuntime engine, AssetBundle? bundle, string? error, bool mismatch)
    {
        if (EngineRuntime.CurrentOrNull != engine)
        {
            bundle?.Close(); // The engine that asked is gone; nobody will see this load.
            return;
        }
        if (bundle is not null && FindLoaded(bundle.Name) is { } other)
        {
            error = $"The bundle '{bundle.Name}' is already loaded from '{other.FilePath}'; unload it before loading '{op.Path}'.";
            bundle.Close();
            bundle = null;
        }
        if (bundle is not null)
        {
            lock (RegistryGate) Loaded.Add(bundle);
            BundleScene.RegisterAll(bundle, bundle._scenes);
        }
        op.Complete(bundle, error, mismatch);
    }

    private static string Describe(Exception e, string path) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"No bundle file at '{path}'.",
        InvalidDataException => $"'{path}' is not a readable bundle: {e.Message}",
        EndOfStreamException => $"'{path}' is not a readable bundle: it ends early.",
        OutOfMemoryException => $"'{path}' could not be loaded: it needs more memory than there is.",
        UnauthorizedAccessException or IOException => $"'{path}' could not be read: {e.Message}",
        _ => $"'{path}' could not be loaded: {e.GetType().Name}: {e.Message}",
    };
}
