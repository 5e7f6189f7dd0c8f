using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// Finds the bundle folders of a source tree: every folder below SRC that holds files makes the
/// bundle named by its path, lower-cased, with ".ab" added ("UI/Main" → "ui/main.ab"). Its
/// subfolders are bundles of their own. Names starting with "." are ignored. Links are followed
/// only to what lies inside SRC, and a loop of them is refused; every name must be one that
/// files.txt and the bundle index can carry, and every file a regular file.
/// </summary>
internal static class SourceScanner
{
    public static List<BundleSource> Scan(string src)
    {
        var root = Path.GetFullPath(src);
        var real = RealPath(root, src);
        var loose = Visible(Files(root, src, real)).ToList();
        if (loose.Count > 0)
            throw new BuildError($"{Path.Combine(src, Path.GetFileName(loose[0]))}: a file directly in the source folder belongs to no bundle; put it in a bundle folder.");
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        var result = new List<BundleSource>();
        foreach (var dir in Folders(root, src, real, new List<string> { real }))
        {
            var files = Visible(Files(dir, src, real)).Order(StringComparer.Ordinal).ToList();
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

    private static IEnumerable<string> Folders(string dir, string src, string realRoot, List<string> ancestors)
    {
        foreach (var d in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(d).StartsWith('.')) continue;
            var shown = Shown(d, src, realRoot);
            CheckName(d, shown);
            var target = Inside(d, shown, realRoot);
            if (ancestors.Contains(target, StringComparer.Ordinal))
                throw new BuildError($"{shown}: a link that leads back into a folder it lies in; the links form a loop.");
            yield return d;
            ancestors.Add(target);
            foreach (var sub in Folders(d, src, realRoot, ancestors)) yield return sub;
            ancestors.RemoveAt(ancestors.Count - 1);
        }
    }

    /// <summary>The files of a folder, each checked: its name, where a link leads, and that it is a regular file.</summary>
    private static IEnumerable<string> Files(string dir, string src, string realRoot)
    {
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            if (Path.GetFileName(f).StartsWith('.')) continue;
            var shown = Shown(f, src, realRoot);
            CheckName(f, shown);
            if (!Path.Exists(Inside(f, shown, realRoot))) throw new BuildError($"{shown}: a link to '{new FileInfo(f).LinkTarget}', which does not exist.");
            if (FileKind.NotRegular(f) is { } kind) throw new BuildError($"{shown}: it is {kind}, not a file to bundle.");
            try
            {
                using (File.OpenHandle(f)) { }
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                throw new BuildError($"{shown}: cannot be read ({e.GetType().Name switch { nameof(UnauthorizedAccessException) => "permission denied", _ => e.Message }}).");
            }
            yield return f;
        }
    }

    // files.txt is lines of "name|md5|size" and the index is JSON: a name must survive both.
    private static void CheckName(string path, string shown)
    {
        var name = Path.GetFileName(path);
        foreach (var c in name)
        {
            if (c is '\n' or '\r') throw new BuildError($"{shown}: the name holds a line break; rename it.");
            if (c == '|') throw new BuildError($"{shown}: the name holds '|', which files.txt uses between fields; rename it.");
            if (char.IsControl(c)) throw new BuildError($"{shown}: the name holds a control character; rename it.");
            if (c == '\uFFFD') throw new BuildError($"{shown}: the name is not valid UTF-8; rename it.");
        }
    }

    /// <summary>Where a path really leads; a link that leads outside the source folder is refused.</summary>
    private static string Inside(string path, string shown, string realRoot)
    {
        var target = RealPath(path, shown);
        if (target != realRoot && !target.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildError($"{shown}: a link that leads outside the source folder, to {target}.");
        return target;
    }

    private static string RealPath(string path, string shown)
    {
        var full = Path.GetFullPath(path);
        try
        {
            // Each folder on the way may be a link too; resolve from the top down.
            var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = Path.GetPathRoot(full)!;
            foreach (var part in parts)
            {
                var next = Path.Combine(current, part);
                var info = new FileInfo(next);
                current = info.LinkTarget is null ? next : (info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next);
            }
            return current.TrimEnd(Path.DirectorySeparatorChar);
        }
        catch (IOException)
        {
            throw new BuildError($"{shown}: its links loop or lead nowhere.");
        }
    }

    // The path as an error line shows it: on one line, control characters as \uXXXX.
    private static string Shown(string path, string src, string realRoot)
    {
        var shown = Path.Combine(src, Path.GetRelativePath(Path.GetFullPath(src), path));
        if (!shown.Any(char.IsControl)) return shown;
        var sb = new System.Text.StringBuilder();
        foreach (var c in shown) sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }

    private static IEnumerable<string> Visible(IEnumerable<string> files) =>
        files.Where(f => !Path.GetFileName(f).StartsWith('.'));
}
