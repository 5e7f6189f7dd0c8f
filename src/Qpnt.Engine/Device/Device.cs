namespace Qpnt.Engine;

/// <summary>Facts about the device the game runs on, as the embedding program reported them.</summary>
public static class Device
{
    /// <summary>Stable across runs on the same device; use it to tell devices apart, not users.</summary>
    public static string Id => EngineRuntime.Current.Settings.DeviceId;

    public static string Name => EngineRuntime.Current.Settings.DeviceName;

    public static DeviceType Type => EngineRuntime.Current.Settings.DeviceType;

    /// <summary>The user's language as an English name: "English", "ChineseSimplified", "Unknown", …</summary>
    public static string Language => EngineRuntime.Current.Settings.SystemLanguage;

    public static string OperatingSystem => EngineRuntime.Current.Settings.OperatingSystem;
}
