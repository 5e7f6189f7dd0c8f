using Qpnt.Engine;

/// <summary>
/// The shell's folders and constants. <see cref="InitPath"/> (run by the boot each time the start
/// scene starts) fixes where bundles and code are loaded from and where updates go, from the
/// engine's three roots, and records device facts for game code. Every path ends with "/", so
/// a file location is a path followed by a file name.
/// </summary>
public static partial class AppConst
{
    public const string MACRO_DEV = "DEV";
    public const string MACRO_LOG = "LOG";
    public const string MACRO_RELEASE = "RELEASE";
    public const string MACRO_AUDIT = "AUDIT";
    public const string MACRO_HOTFIX = "HOTFIX";
    public const string MACRO_ZH_CN = "ZH_CN";
    public const string MACRO_ZH_HK = "ZH_HK";
    public const string MACRO_EN_US = "EN_US";
    public const string MACRO_PELLAN_TEST = "PELLAN_TEST";
    public const string MACRO_TANDEM_INTL = "TANDEM_INTL";
    public const string UNITY_EDITOR = "UNITY_EDITOR";
    public const string UNITY_ANDROID = "UNITY_ANDROID";

    /// <summary>The app's short name, also its folder under the persistent-data root.</summary>
    public const string APP_NAME = "qpnt";
    public const string LAST_ACCESS_TOKEN_PREFS_KEY = "LAST_ACCESS_TOKEN_PREFS_KEY";
    public const string AB_DIRECTORY = "ab";
    public const string AB_PATH = "ab/";
    public const string CODE_PATH = "ab/";
    public const string AB_EXT_NAME = ".ab";

    /// <summary>Offered to game code; the shell never reads or changes it.</summary>
    public static bool CAN_UI_TRICK_UPDATE = false;

    private const string PlatformFolder = "ANDROID/";

    private static string? _PersistentDataPath;
    private static string? _StreamingAssetsPath;
    private static string? _StreamingLoadFormFilePath;
    private static string? _StreamingAssetsABPath;
    private static string? _PersistentDataABPath;
    private static string? _StreamingAssetsCodePath;
    private static string? _PersistentDataCodePath;

    /// <summary>Writable root of the app: persistent-data root + "/qpnt/".</summary>
    public static string? PersistentDataPath => _PersistentDataPath;

    /// <summary>Packaged content: streaming-assets root + "/ANDROID/".</summary>
    public static string? StreamingAssetsPath => _StreamingAssetsPath;

    /// <summary>The packaged bundle folder as a path inside the package file; nothing in the shell uses it.</summary>
    public static string? StreamingLoadFormFilePath => _StreamingLoadFormFilePath;

    /// <summary>The packaged bundle folder (the streaming assets folder's bundle path), ending in "/"; null before <see cref="InitPath"/>.</summary>
    public static string? StreamingAssetsABPath => _StreamingAssetsABPath;

    public static string? PersistentDataABPath => _PersistentDataABPath;

    public static string? StreamingAssetsCodePath => _StreamingAssetsCodePath;

    public static string? PersistentDataCodePath => _PersistentDataCodePath;

    /// <summary>Sets the device facts and every path from the running engine; again on every call.</summary>
    public static void InitPath()
    {
        var settings = EngineRuntime.Current.Settings;
        ReadDeviceFacts();
        _InitPath(settings);
        _StreamingLoadFormFilePath = Join(_StreamingLoadFormFilePath!, AB_PATH);
        _StreamingAssetsABPath = Join(_StreamingAssetsPath!, AB_PATH);
        _PersistentDataABPath = Join(_PersistentDataPath!, AB_PATH);
        _StreamingAssetsCodePath = Join(_StreamingAssetsPath!, CODE_PATH);
        _PersistentDataCodePath = Join(_PersistentDataPath!, CODE_PATH);
    }

    private static void _InitPath(EngineSettings settings)
    {
        Loger.Debug("------------ persistentDataPath " + settings.PersistentDataPath);
        Loger.Debug("------------ streamingAssetsPath " + settings.StreamingAssetsPath);
        Loger.Error("----------------------- 路径未真机测试 ---------------------");
        _PersistentDataPath = Root(settings.PersistentDataPath) + "/" + APP_NAME + "/";
        _StreamingAssetsPath = Root(settings.StreamingAssetsPath) + "/" + PlatformFolder;
        _StreamingLoadFormFilePath = Root(settings.DataPath) + "!assets/" + PlatformFolder;
        Loger.Error("-------------------- _PersistentDataPath : " + _PersistentDataPath);
        Loger.Error("-------------------- _StreamingAssetsPath : " + _StreamingAssetsPath);
        Loger.Error("-------------------- _StreamingLoadFormFilePath : " + _StreamingLoadFormFilePath);
    }

    // A root given with a trailing separator (or with the system's own separators) still gives one "/" before the part.
    private static string Root(string root) => root.Replace('\\', '/').TrimEnd('/');

    private static string Join(string basePath, string part) => basePath.EndsWith('/') ? basePath + part : basePath + "/" + part;

    /// <summary>Forgets every path and fact, as before the first start (tests).</summary>
    internal static void Reset()
    {
        _PersistentDataPath = _StreamingAssetsPath = _StreamingLoadFormFilePath = null;
        _StreamingAssetsABPath = _PersistentDataABPath = _StreamingAssetsCodePath = _PersistentDataCodePath = null;
        ResetDeviceFacts();
    }
}
