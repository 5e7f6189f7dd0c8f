namespace Qpnt.Engine;

/// <summary>The running program as game code sees it: its file roots, version and platform.</summary>
public static class Application
{
    /// <summary>Writable and kept across runs and updates: preferences, downloaded bundles.</summary>
    public static string PersistentDataPath => EngineRuntime.Current.Settings.PersistentDataPath;

    /// <summary>Read-only content shipped with the program; web requests reach it by packaged-asset address.</summary>
    public static string StreamingAssetsPath => EngineRuntime.Current.Settings.StreamingAssetsPath;

    /// <summary>The program's own data folder, as the embedding program set it.</summary>
    public static string DataPath => EngineRuntime.Current.Settings.DataPath;

    /// <summary>The program's version as the embedding program reports it ("0.0.0" when it gives none).</summary>
    public static string Version => EngineRuntime.Current.Settings.AppVersion;

    /// <summary>"LinuxPlayer", "WindowsPlayer", "OSXPlayer", …</summary>
    public static string PlatformName => EngineRuntime.Current.Settings.PlatformName;

    /// <summary>Stops the engine after the current frame; shutdown hooks and the preference save follow.</summary>
    public static void Quit() => EngineRuntime.Current.Quit();
}
