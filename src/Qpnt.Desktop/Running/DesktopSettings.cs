using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>The engine's settings for a desktop run: command line first, then environment, then defaults.</summary>
internal static class DesktopSettings
{
    public static EngineSettings Build(RunOptions options) => EngineSettings.ForDesktop(new SettingsOverrides
    {
        DataDir = options.DataDir,
        GameKey = GameKey(options),
        Screen = options.Size,
        LogFile = options.LogFile,
    });

    /// <summary>
    /// Which game a run's default data folder belongs to: the watched source, the game folder, the
    /// built-in sample, or the kind of run that names no game (--editor, a stdio host).
    /// </summary>
    internal static string GameKey(RunOptions options) =>
        options.Watch is { } watch ? "watch:" + Path.GetFullPath(watch)
        : options.GameDir is { } game ? Path.GetFullPath(game).TrimEnd(Path.DirectorySeparatorChar)
        : options.Editor ? "editor"
        : options.Host == "stdio" ? "stdio"
        : GameFolder.SamplePath;
}
