namespace Qpnt.Bundler;

/// <summary>
/// Finds the bundle folders of a source tree: every folder below SRC that holds files makes the
/// bundle named by its path, lower-cased, with ".ab" added ("UI/Main" → "ui/main.ab"). Its
/// subfolders are bundles of their own. Names starting with "." are ignored.
/// </summary>
internal static class SourceScanner
{
    public static List<BundleSource> Scan(string src)
    {
        var root = Path.GetFullPath(src);
        var loose = Visible(Directory.EnumerateFiles(root)).ToList();
        if (loose.Count > 0)
            throw new BuildError($"{Path.Combine(src, Path.GetFileName(loose[0]))}: a file directly in the source folder belongs to no bundle; put it in a bundle folder.");
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        var result = new List<BundleSource>();
        foreach (var dir in Folders(root))
        {
            var files = Visible(Directory.EnumerateFiles(dir)).Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            var relative = Path.GetRelativePath(root, dir).Replace('\\', '/');
            var name = BundleName(relative);
            var shown = Path.Combine(src, relative);
            if (byName.TryGetValue(name, out var other))
                throw new BuildError($"{shown}: this folder and {other} both give the bundle name '{name}'.");
            byName[name] = shown;
            result.Add(new BundleSource(name, shown, files));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        // "x.ab" is a file of OUT, so no bundle may live in a folder of that name.
        foreach (var b in result)
            if (result.FirstOrDefault(o => o.Name.StartsWith(b.Name + "/", StringComparison.Ordinal)) is { } inner)
                throw new BuildError($"{inner.Folder}: its bundle '{inner.Name}' would lie inside the bundle file '{b.Name}' of {b.Folder}.");
        return result;
    }

    /// <summary>The bundle name of a folder path below SRC.</summary>
    public static string BundleName(string relative)
    {
        var n = relative.Trim('/').ToLowerInvariant();
        return n.EndsWith(".ab", StringComparison.Ordinal) ? n : n + ".ab";
    }

    private static IEnumerable<string> Folders(string root)
    {
        foreach (var d in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(d).StartsWith('.')) continue;
            yield return d;
            foreach (var sub in Folders(d)) yield return sub;
        }
    }

    private static IEnumerable<string> Visible(IEnumerable<string> files) =>
        files.Where(f => !Path.GetFileName(f).StartsWith('.'));
}
