using System.Globalization;
using System.Reflection;

namespace Qpnt.Engine;

/// <summary>
/// Builds desktop settings. Order per setting: explicit override, environment variable, default.
/// The environment and the user folder are parameters so tests run without touching the real ones.
/// </summary>
internal static class DesktopSettingsBuilder
{
    internal const string CommandLine = "command line";
    internal const int DefaultWidth = 750;
    internal const int DefaultHeight = 1334;

    public static EngineSettings Build(SettingsOverrides o, Func<string, string?> environment, string? userRoot)
    {
        (string Value, string Origin)? Pick(string? given, string? variable)
        {
            if (given is not null) return (given, CommandLine);
            if (variable is not null && environment(variable) is { Length: > 0 } fromEnv) return (fromEnv, variable);
            return null;
        }

        var persistent = Pick(o.DataDir, "QPNT_DATA_DIR") is { } data
            ? SettingValues.Folder("data folder", data.Value, data.Origin, create: true)
            : SettingValues.Folder("data folder", DefaultDataFolder(UserRoot(userRoot), o.GameKey), null, create: true);
        var streaming = Pick(o.StreamingDir, "QPNT_STREAMING_DIR") is { } stream
            ? SettingValues.Folder("streaming assets folder", stream.Value, stream.Origin, create: false)
            : SettingValues.Folder("streaming assets folder", Path.Combine(UserRoot(userRoot), "streaming"), null, create: true);
        var (width, height) = Pick(o.Screen, "QPNT_SCREEN") is { } screen
            ? SettingValues.ScreenSize(screen.Value, screen.Origin)
            : (DefaultWidth, DefaultHeight);
        var safeArea = Pick(o.SafeArea, "QPNT_SAFE_AREA") is { } safe
            ? SettingValues.SafeArea(safe.Value, safe.Origin, width, height)
            : (Rect?)null;
        StartupTrace.Mark("settings folders");
        var language = Pick(o.Language, "QPNT_LANGUAGE") is { } lang
            ? SystemLanguages.Parse(lang.Value, lang.Origin)
            : SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        StartupTrace.Mark("settings language");
        var deviceId = Pick(o.DeviceId, "QPNT_DEVICE_ID") is { } id
            ? SettingValues.DeviceId(id.Value, id.Origin)
            : DeviceIdentity.LoadOrCreate(UserRoot(userRoot));
        var limits = InputLimits.FromEnvironment(environment);
        var logFile = Pick(o.LogFile, null) is { } log ? SettingValues.LogFile(log.Value, log.Origin) : null;
        var trustedRoots = Pick(null, "QPNT_TRUSTED_ROOTS") is { } roots ? SettingValues.TrustedRoots(roots.Value, roots.Origin) : null;
        StartupTrace.Mark("settings device id");

        return new EngineSettings
        {
            PersistentDataPath = persistent,
            StreamingAssetsPath = streaming,
            DataPath = AppContext.BaseDirectory,
            ScreenWidth = width,
            ScreenHeight = height,
            SafeArea = safeArea,
            DeviceId = deviceId,
            DeviceName = Environment.MachineName,
            DeviceType = DeviceType.Desktop,
            SystemLanguage = language,
            OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            PlatformName = CurrentPlatformName(),
            AppVersion = o.AppVersion ?? EntryVersion(),
            LogFile = logFile,
            Limits = limits,
            TrustedRootsFile = trustedRoots,
        };
    }

    /// <summary>The user's local data folder plus qpnt/; null when this system has none (no home folder).</summary>
    public static string? DefaultUserRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "qpnt");
    }

    /// <summary>
    /// USER/data without a game; USER/data/NAME-HASH for one: NAME the key's last part (letters,
    /// digits, '-', '_' and '.' kept), HASH the first 8 hexadecimal digits of the key's SHA-256, so
    /// two games of one name in different folders differ.
    /// </summary>
    internal static string DefaultDataFolder(string userRoot, string? gameKey)
    {
        var data = Path.Combine(userRoot, "data");
        if (string.IsNullOrEmpty(gameKey)) return data;
        var name = Path.GetFileName(gameKey.TrimEnd('/', '\\'));
        // A loop, not a LINQ query: the query's first use cost every start some milliseconds.
        var kept = name.ToCharArray();
        for (var i = 0; i < kept.Length; i++)
            if (!char.IsAsciiLetterOrDigit(kept[i]) && kept[i] is not ('-' or '_' or '.')) kept[i] = '_';
        name = new string(kept).Trim('.');
        if (name.Length == 0) name = "game";
        var hash = Convert.ToHexStringLower(ManagedSha256.Hash(System.Text.Encoding.UTF8.GetBytes(gameKey)))[..8];
        return Path.Combine(data, name + "-" + hash);
    }

    public static string CurrentPlatformName() =>
        System.OperatingSystem.IsWindows() ? "WindowsPlayer"
        : System.OperatingSystem.IsMacOS() ? "OSXPlayer"
        : System.OperatingSystem.IsLinux() ? "LinuxPlayer"
        : "Unknown";

    private static string UserRoot(string? userRoot) =>
        userRoot ?? throw new SettingsException("user data folder", "", "a home folder (HOME or XDG_DATA_HOME), or QPNT_DATA_DIR, QPNT_STREAMING_DIR and QPNT_DEVICE_ID set");

    private static string EntryVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Build metadata after '+' (a commit id) is not part of the version the game compares.
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
