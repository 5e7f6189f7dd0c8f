namespace Qpnt.Engine;

/// <summary>Facts about the device the game runs on, as the embedding program reported them.</summary>
public static class Device
{
    /// <summary>Stable across runs on the same device; use it to tell devices apart, not users.</summary>
    public static string Id => EngineRuntime.Current.Settings.DeviceId;

    /// <summary>The device's name as the embedding program reports it; "unknown" when it gives none.</summary>
    public static string Name => EngineRuntime.Current.Settings.DeviceName;

    /// <summary>The kind of device; <see cref="DeviceType.Unknown"/> when the embedding program does not say.</summary>
    public static DeviceType Type => EngineRuntime.Current.Settings.DeviceType;

    /// <summary>The user's language as an English name: "English", "ChineseSimplified", "Unknown", …</summary>
    public static string Language => EngineRuntime.Current.Settings.SystemLanguage;

    /// <summary>The operating system's description, such as "Ubuntu 24.04 LTS"; the .NET runtime's description unless the embedding program gives one.</summary>
    public static string OperatingSystem => EngineRuntime.Current.Settings.OperatingSystem;
}
