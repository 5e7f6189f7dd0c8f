using System.Runtime.InteropServices;

namespace Qpnt.Engine;

/// <summary>
/// What the program that embeds the engine tells it about the device: file roots, screen, device
/// facts. The desktop program fills it from its command line, the environment and defaults
/// (<see cref="ForDesktop"/>); game code reads it through <see cref="Screen"/>, <see cref="Device"/>
/// and <see cref="Application"/>.
/// </summary>
public sealed record EngineSettings
{
    /// <summary>Writable per-user data root (preferences, downloaded updates).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Read-only content packaged with the program.</summary>
    public required string StreamingAssetsPath { get; init; }

    /// <summary>The program's own data path.</summary>
    public required string DataPath { get; init; }

    /// <summary>The screen's width in pixels until the platform reports the window's own size; 750 by default.</summary>
    public int ScreenWidth { get; init; } = 750;

    /// <summary>The screen's height in pixels until the platform reports the window's own size; 1334 by default.</summary>
    public int ScreenHeight { get; init; } = 1334;

    /// <summary>The part of the screen not covered by notches or bars; the whole screen when null.</summary>
    public Rect? SafeArea { get; init; }

    /// <summary>Stable per device (on the desktop: generated once and kept in the user's data folder).</summary>
    public string DeviceId { get; init; } = "unknown";

    /// <summary>The device's name as game code sees it in <see cref="Device.Name"/> (on the desktop: the machine name); "unknown" by default.</summary>
    public string DeviceName { get; init; } = "unknown";

    /// <summary>The kind of device, as game code sees it in <see cref="Device.Type"/>; <see cref="Qpnt.Engine.DeviceType.Unknown"/> by default.</summary>
    public DeviceType DeviceType { get; init; } = DeviceType.Unknown;

    /// <summary>The user's language as an English name: "English", "ChineseSimplified", "Unknown", …</summary>
    public string SystemLanguage { get; init; } = "English";

    /// <summary>The operating system's description for <see cref="Device.OperatingSystem"/>; the .NET runtime's description by default.</summary>
    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;

    /// <summary>The kind of program running the game: "LinuxPlayer", "WindowsPlayer", "OSXPlayer".</summary>
    public string PlatformName { get; init; } = DesktopSettingsBuilder.CurrentPlatformName();

    /// <summary>The program's version for <see cref="Application.Version"/>; "0.0.0" by default.</summary>
    public string AppVersion { get; init; } = "0.0.0";

    /// <summary>A file the log is also written to; null for the console only.</summary>
    public string? LogFile { get; init; }

    /// <summary>What one bundle entry, image or host message line may cost.</summary>
    public InputLimits Limits { get; init; } = InputLimits.Defaults;
    /// <summary>
    /// A PEM file of root certificates trusted besides the system's for every TLS connection
    /// (<see cref="TrustedRoots"/>); null trusts the system's alone.
    /// </summary>
    public string? TrustedRootsFile { get; init; }

    /// <summary>Settings for tests and embedding: everything under one temporary folder.</summary>
    public static EngineSettings Defaults()
    {
        var root = Path.Combine(Path.GetTempPath(), "qpnt-engine");
        return new EngineSettings
        {
            PersistentDataPath = Path.Combine(root, "persistent"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            DataPath = root,
        };
    }

    /// <summary>
    /// Settings for the desktop. Each one comes from the first of: <paramref name="overrides"/>
    /// (the command line), the QPNT_* environment variables, defaults under the user's local data
    /// folder (<c>qpnt/</c>). Folders are created as needed. Throws <see cref="SettingsException"/>
    /// for the first bad value.
    /// </summary>
    public static EngineSettings ForDesktop(SettingsOverrides? overrides = null) =>
        DesktopSettingsBuilder.Build(overrides ?? new SettingsOverrides(), Environment.GetEnvironmentVariable, DesktopSettingsBuilder.DefaultUserRoot());
}
