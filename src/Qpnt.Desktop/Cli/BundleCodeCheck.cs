using Manager;
using Qpnt.Desktop.Running.Watch;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// The two mistakes a bundle build of a game cannot see for itself: a tree without the game's code
/// (code/HotFixProject.dll or .bytes: the bundles build, the game never starts), and code older
/// than the sources of its project next to the tree (a `dotnet build` forgotten: the bundles carry
/// the old game). Warnings only; the build goes on.
/// </summary>
internal static class BundleCodeCheck
{
    private static readonly string[] SourceExtensions = [".cs", ".csproj", ".proto"];

    public static IEnumerable<string> Warnings(string src)
    {
        var root = Path.GetFullPath(src).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(root)) yield break;
        var folder = Directory.GetDirectories(root).FirstOrDefault(d => Path.GetFileName(d).Equals("code", StringComparison.OrdinalIgnoreCase));
        var code = folder is null ? null : Directory.GetFiles(folder)
            .Where(f => Path.GetFileNameWithoutExtension(f) == AppDomainManager.CODE_ASSET_NAME && !f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        var shown = Path.Combine(src, "code");
        if (code is null)
        {
            yield return $"warning: {shown} has no {AppDomainManager.CODE_DLL_FILE_NAME} (nor {AppDomainManager.CODE_ASSET_NAME}.bytes): code.ab will hold no game code, and the game cannot start. Build the game's project and put its {AppDomainManager.CODE_DLL_FILE_NAME} there.";
            yield break;
        }
        if (Project(root) is not { } project) yield break;
        var built = File.GetLastWriteTimeUtc(code);
        var newest = Sources(Path.GetDirectoryName(project)!, root).Select(f => (File: f, Time: File.GetLastWriteTimeUtc(f)))
            .Where(s => s.Time > built).OrderByDescending(s => s.Time).FirstOrDefault();
        if (newest.File is not null)
            yield return $"warning: {Path.Combine(shown, Path.GetFileName(code))} is older than {newest.File}: build {Path.GetFileName(project)} again (dotnet build), or the bundles carry the game's old code.";
    }

    // The game project beside the tree, by the rules `qpnt run --watch` finds one: the tree is its game source folder's bundles.
    private static string? Project(string bundles)
    {
        foreach (var candidate in new[] { Path.GetDirectoryName(bundles), Path.GetDirectoryName(Path.GetDirectoryName(bundles)) })
        {
            if (candidate is null) continue;
            if (WatchSource.Resolve(candidate, out var source) is null && Path.GetFullPath(source!.Bundles).TrimEnd(Path.DirectorySeparatorChar) == bundles)
                return source.Project;
        }
        return null;
    }

    private static IEnumerable<string> Sources(string folder, string bundles)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
            if (SourceExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) yield return file;
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(dir);
            if (name.StartsWith('.') || name is "bin" or "obj" || dir == bundles) continue;
            foreach (var f in Sources(dir, bundles)) yield return f;
        }
    }
}
