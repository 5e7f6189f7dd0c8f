using System.IO.Compression;
using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// Writes bundle archives so that equal inputs give equal bytes: entries in ordinal order, one
/// fixed time stamp, and a compression chosen by the file's kind (formats that are compressed
/// already are stored).
/// </summary>
internal static class BundleWriter
{
    /// <summary>The time stamp of every entry (ZIP keeps local date and time without a zone).</summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".mp3" };

    public static void Write(string path, BundleIndex index, IReadOnlyDictionary<string, string> files)
    {
        var entries = new SortedDictionary<string, Func<Stream>>(StringComparer.Ordinal)
        {
            [BundleFormat.IndexEntry] = () => new MemoryStream(index.Write()),
        };
        foreach (var (entry, file) in files) entries[entry] = () => File.OpenRead(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var (entry, open) in entries)
        {
            var level = StoredExtensions.Contains(Path.GetExtension(entry)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var e = zip.CreateEntry(entry, level);
            e.LastWriteTime = EntryTime;
            using var source = open();
            using var target = e.Open();
            source.CopyTo(target, 1 << 16);
        }
    }
}
