using Qpnt.Engine;

public static partial class AppConst
{
    private static string _deviceId = "";
    private static string _deviceName = "";
    private static DeviceType _deviceType;
    private static string _lang = "";
    private static string _os = "";
    private static string _platform = "";
    private static string _appVersion = "";

    /// <summary>The device's id, stable across runs on the same device; "" until the first <see cref="InitPath"/>.</summary>
    public static string deviceID() => _deviceId;

    /// <summary>The device's name as the host reports it ("unknown" when it gives none); "" until the first <see cref="InitPath"/>.</summary>
    public static string deviceName() => _deviceName;

    /// <summary>The kind of device the host reports; Unknown when it does not say.</summary>
    public static DeviceType deviceType() => _deviceType;

    /// <summary>The system language's name, for example "English" or "ChineseSimplified".</summary>
    public static string lang() => _lang;

    /// <summary>The operating system's description, for example "Ubuntu 24.04 LTS"; "" until the first <see cref="InitPath"/>.</summary>
    public static string OS() => _os;

    /// <summary>The running platform's name, for example "LinuxPlayer".</summary>
    public static string platform() => _platform;

    /// <summary>The app's version as the host gives it; "" until the first <see cref="InitPath"/>.</summary>
    public static string appVersion() => _appVersion;

    private static void ReadDeviceFacts()
    {
        _deviceId = Device.Id;
        _deviceName = Device.Name;
        _deviceType = Device.Type;
        _lang = Device.Language;
        _os = Device.OperatingSystem;
        _platform = Application.PlatformName;
        _appVersion = Application.Version;
    }

    private static void ResetDeviceFacts()
    {
        _deviceId = _deviceName = _lang = _os = _platform = _appVersion = "";
        _deviceType = default;
    }
}
