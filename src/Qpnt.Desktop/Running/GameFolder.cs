namespace Qpnt.Desktop.Running;

/// <summary>The game a run starts: GAME_DIR as given, or the built-in sample next to qpnt when there is one.</summary>
internal sealed record GameFolder(string Path)
{
    /// <summary>Where the build puts the sample game's bundles (a folder holding ab/).</summary>
    public static string SamplePath => System.IO.Path.Combine(AppContext.BaseDirectory, "sample");

    /// <summary>The problem with the options' game folder, or null with <paramref name="game"/> set (null: no game at all).</summary>
    public static string? Resolve(RunOptions options, out GameFolder? game)
    {
        game = null;
        if (options.GameDir is { } given)
        {
            if (given.StartsWith('-')) return $"unknown option '{given}' (see qpnt run --help).";
            if (options.Editor) return "--editor starts from the data folder's bundles (DATA/qpnt/ab); drop GAME_DIR.";
            var full = System.IO.Path.GetFullPath(given);
            if (!Directory.Exists(full)) return $"game folder '{given}' not found.";
            if (!Directory.Exists(System.IO.Path.Combine(full, "ab"))) return NoBundles(given, full);
            game = new GameFolder(full.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            return null;
        }
        if (!options.Editor && Directory.Exists(System.IO.Path.Combine(SamplePath, "ab"))) game = new GameFolder(SamplePath);
        return null;
    }

    // The two usual slips: the bundle folder itself, and the game's source folder.
    private static string NoBundles(string given, string full)
    {
        var name = System.IO.Path.GetFileName(full.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        if (name == "ab" && File.Exists(System.IO.Path.Combine(full, Manager.VersionManager.CONF_FILE_NAME)))
            return $"game folder '{given}' is the bundle folder itself; give the folder that holds it: qpnt run {System.IO.Path.GetDirectoryName(full.TrimEnd(System.IO.Path.DirectorySeparatorChar))}";
        if (Watch.WatchSource.Resolve(full, out _) is null)
            return $"game folder '{given}' holds no ab/ folder; it looks like a game's source folder: run it with `qpnt run --watch {given}`.";
        if (Directory.Exists(System.IO.Path.Combine(full, "bundles")))
            return $"game folder '{given}' holds no ab/ folder; its bundles/ are bundle sources: build them with `qpnt bundle build {System.IO.Path.Combine(given, "bundles")} GAME_DIR/ab` and run GAME_DIR.";
        return $"game folder '{given}' holds no ab/ folder (make one with `qpnt bundle build SRC {given}/ab`).";
    }
}
