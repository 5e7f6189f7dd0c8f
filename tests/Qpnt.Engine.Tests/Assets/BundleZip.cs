/*
 * Write turns pairs of entry name and text into an archive, Index makes the text of an index.json,
 * and WriteNotes joins the two. Nothing compares the index with the entries, so a test can make
 * them disagree.
 */
using System.IO.Compression;
using System.Text;

namespace Qpnt.Engine.Tests.Assets;

/// <summary>Writes bundle archives by hand, for files the bundler would never make.</summary>
public static class BundleZip
{
    /// <summary>
    /// Values go into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    public static string Index(string name, params (string Name, string Kind, string Entry)[] assets) =>
        $$"""{ "format": 1, "bundle": "{{name}}", "dependencies": [], "assets": [{{string.Join(",", assets.Select(a => $$"""{ "name": "{{a.Name}}", "kind": "{{a.Kind}}", "entry": "{{a.Entry}}" }"""))}}] }""";

    public static void Write(string path, params (string Entry, string Text)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        // Disposed before the file, as usings unwind in reverse: the archive writes its directory
        // on disposal.
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            using var s = zip.CreateEntry(entry, CompressionLevel.NoCompression).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>A loadable bundle with one text asset "notes".</summary>
    public static void WriteNotes(string path, string bundleName, string notes) =>
        Write(path, ("index.json", Index(bundleName, ("notes", "text", "assets/notes.txt"))), ("assets/notes.txt", notes));
}
