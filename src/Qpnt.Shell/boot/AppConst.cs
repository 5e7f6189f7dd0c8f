using Qpnt.Engine;

/// <summary>
/// The shell's folders and constants. <see cref="InitPath"/> (run by the boot each time the start
/// scene starts) fixes where bundles and code are loaded from and where updates go, from the
/// engine's three roots, and records device facts for game code. Every path ends with "/", so
/// a file location is a path followed by a file name.
/// </summary>
public static partial class AppConst
{
    /// <summary>Build-symbol name "DEV", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_DEV = "DEV";
    /// <summary>Build-symbol name "LOG", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_LOG = "LOG";
    /// <summary>Build-symbol name "RELEASE", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_RELEASE = "RELEASE";
    /// <summary>Build-symbol name "AUDIT", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_AUDIT = "AUDIT";
    /// <summary>Build-symbol name "HOTFIX", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_HOTFIX = "HOTFIX";
    /// <summary>Build-symbol name "ZH_CN" (Simplified Chinese build), offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_ZH_CN = "ZH_CN";
    /// <summary>Build-symbol name "ZH_HK" (Traditional Chinese build), offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_ZH_HK = "ZH_HK";
    /// <summary>Build-symbol name "EN_US" (English build), offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_EN_US = "EN_US";
    /// <summary>Build-symbol name "PELLAN_TEST", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_PELLAN_TEST = "PELLAN_TEST";
    /// <summary>Build-symbol name "TANDEM_INTL", offered to game code; the shell itself does not read it.</summary>
    public const string MACRO_TANDEM_INTL = "TANDEM_INTL";
    /// <summary>Build-symbol name "UNITY_EDITOR", kept for game code that tests it; never defined here.</summary>
    public const string UNITY_EDITOR = "UNITY_EDITOR";
    /// <summary>Build-symbol name "UNITY_ANDROID", kept for game code that tests it; never defined here.</summary>
    public const string UNITY_ANDROID = "UNITY_ANDROID";

    /// <summary>The app's short name, also its folder under the persistent-data root.</summary>
    public const string APP_NAME = "qpnt";
    /// <summary>The preferences key under which game code keeps its last access token; the shell stores nothing under it.</summary>
    public const string LAST_ACCESS_TOKEN_PREFS_KEY = "LAST_ACCESS_TOKEN_PREFS_KEY";
    /// <summary>The bundle folder's name, "ab", inside the packaged and the persistent roots.</summary>
    public const string AB_DIRECTORY = "ab";
    /// <summary>The bundle folder as a path part, "ab/", joined to a root to give the bundle set's root.</summary>
    public const string AB_PATH = "ab/";
    /// <summary>The code bundle's folder as a path part, "ab/": the code lives beside the other bundles.</summary>
    public const string CODE_PATH = "ab/";
    /// <summary>The file extension of a bundle, ".ab".</summary>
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

    /// <summary>
    /// The packaged bundle set's root: streaming-assets root + "/ANDROID/ab/", or the folder a host
    /// named as the game's packaged set (<see cref="UsePackagedSet"/>) until the next <see cref="InitPath"/>.
    /// </summary>
    public static string? StreamingAssetsABPath => _StreamingAssetsABPath;

    /// <summary>The updated bundle set's root: <see cref="PersistentDataPath"/> + "ab/"; null before the first <see cref="InitPath"/>.</summary>
    public static string? PersistentDataABPath => _PersistentDataABPath;

    /// <summary>The packaged code bundle's folder: <see cref="StreamingAssetsPath"/> + "ab/"; null before the first <see cref="InitPath"/>.</summary>
    public static string? StreamingAssetsCodePath => _StreamingAssetsCodePath;

    /// <summary>The updated code bundle's folder: <see cref="PersistentDataPath"/> + "ab/"; null before the first <see cref="InitPath"/>.</summary>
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

    /// <summary>
    /// Makes <paramref name="abRoot"/> (a folder path; "/" is added when missing) the packaged
    /// bundle set: what the local check compares the updated set with, and where a bundle the
    /// updated set lacks is read from. The host names it in "gameinit"; <see cref="InitPath"/>
    /// goes back to the streaming-assets one.
    /// </summary>
    public static void UsePackagedSet(string abRoot)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(abRoot);
        _StreamingAssetsABPath = abRoot.Replace('\\', '/').TrimEnd('/') + "/";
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
