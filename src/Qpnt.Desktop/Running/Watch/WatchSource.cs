using System.Text.Json;

namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// The parts of a game source folder (GAME_SRC) that `qpnt run --watch` builds: the game code's
/// project and the bundle sources. Named by GAME_SRC/qpnt.json, else found by convention:
/// the one *.csproj directly in GAME_SRC (or in GAME_SRC/HotFixProject/, the sample's layout),
/// and GAME_SRC/bundles (or the one GAME_SRC/*/bundles whose folder holds no project of its own,
/// as samples/SampleGame/bundles).
/// </summary>
internal sealed record WatchSource(string Root, string Project, string Bundles)
{
    public const string SettingsFile = "qpnt.json";

    /// <summary>The problem with <paramref name="given"/> as a game source folder, or null with <paramref name="source"/> set.</summary>
    public static string? Resolve(string given, out WatchSource? source)
    {
        source = null;
        if (string.IsNullOrWhiteSpace(given)) return "--watch needs a game source folder (GAME_SRC).";
        var root = Path.GetFullPath(given).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(root)) return $"--watch: game source folder '{given}' not found.";
        string? project, bundles;
        var settings = Path.Combine(root, SettingsFile);
        if (File.Exists(settings))
        {
            if (ReadSettings(settings, root, out project, out bundles) is { } bad) return bad;
        }
        else
        {
            project = FindProject(root);
            bundles = FindBundles(root);
        }
        if (project is null)
            return $"--watch: no game project in '{given}': put the one .csproj of the game code there or in {given}/HotFixProject/, or name it in {given}/{SettingsFile} (\"project\").";
        if (bundles is null)
            return $"--watch: no bundle sources in '{given}': make {given}/bundles (one folder per bundle) or name the folder in {given}/{SettingsFile} (\"bundles\").";
        if (!File.Exists(project)) return $"--watch: the game project '{project}' does not exist.";
        if (!Directory.Exists(bundles)) return $"--watch: the bundle folder '{bundles}' does not exist.";
        source = new WatchSource(root, project, bundles);
        return null;
    }

    private static string? FindProject(string root)
    {
        var top = Directory.GetFiles(root, "*.csproj");
        if (top.Length == 1) return top[0];
        if (top.Length > 1) return null;
        var sample = Path.Combine(root, "HotFixProject");
        var inSample = Directory.Exists(sample) ? Directory.GetFiles(sample, "*.csproj") : [];
        return inSample.Length == 1 ? inSample[0] : null;
    }

    private static string? FindBundles(string root)
    {
        var top = Path.Combine(root, "bundles");
        if (Directory.Exists(top)) return top;
        // A folder with a project of its own is another game (samples/GameTemplate beside samples/SampleGame).
        var nested = Directory.GetDirectories(root)
            .Where(d => Directory.Exists(Path.Combine(d, "bundles")) && Directory.GetFiles(d, "*.csproj").Length == 0)
            .ToArray();
        return nested.Length == 1 ? Path.Combine(nested[0], "bundles") : null;
    }

    // {"project": "Game/Game.csproj", "bundles": "assets"}: paths below GAME_SRC; a missing member falls back to the convention.
    private static string? ReadSettings(string file, string root, out string? project, out string? bundles)
    {
        project = bundles = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"--watch: {file}: expected an object with \"project\" and \"bundles\".";
            if (Member(doc.RootElement, "project", root, file, out project) is { } p) return p;
            if (Member(doc.RootElement, "bundles", root, file, out bundles) is { } b) return b;
        }
        catch (JsonException e)
        {
            return $"--watch: {file}: not valid JSON ({e.Message}).";
        }
        project ??= FindProject(root);
        bundles ??= FindBundles(root);
        return null;
    }

    private static string? Member(JsonElement settings, string name, string root, string file, out string? path)
    {
        path = null;
        if (!settings.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            return $"--watch: {file}: \"{name}\" must be a path below the game source folder.";
        var full = Path.GetFullPath(Path.Combine(root, text));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return $"--watch: {file}: \"{name}\" ({text}) lies outside the game source folder.";
        path = full;
        return null;
    }
}
