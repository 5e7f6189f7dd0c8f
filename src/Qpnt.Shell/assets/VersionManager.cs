namespace Manager;

/// <summary>
/// Keeps the device's bundle files in step with the update server: the local check chooses the
/// packaged or the updated set, the update run downloads what a server version changed. Progress
/// reports: null (nothing more to update), an empty list (failure), [done KB, all KB] while
/// downloading, [1.0] when the update finished.
/// </summary>
public sealed partial class VersionManager : IManager
{
    /// <summary>The shell's own build version (yyyyMMddHHmm); not the resource version, which is <see cref="PVersion"/>.</summary>
    public const long Version = 202211291800;

    /// <summary>The shell's resource version: the server folder this shell asks under.</summary>
    public static readonly long PVersion = 202211291801;

    /// <summary>The version file's name, in the packaged set, the updated set and the server folder.</summary>
    public const string CONF_FILE_NAME = "files.txt";
    /// <summary>The suffix of a staged download (path + ".tmp") not yet in force; such files are never listed or taken as bundles.</summary>
    public const string TMP_EXT_NAME = ".tmp";

    private static VersionManager? _instance;
    private static string _hotUrl = "https://update.qpnt.example/Hot/";

    /// <summary>The server folder of this shell version, set by <see cref="_InitServerUrl"/>.</summary>
    public static string serverURL = "";

    /// <summary>The server's game version number: the folder of the server's version file.</summary>
    public static long serverGV;

    /// <summary>The game version the game code last reported.</summary>
    public static long localGV;

    /// <summary>The progress callback of the running check.</summary>
    public static Action<List<float>?>? UpdateProgress;

    // The callback is kept after the check; a replaced domain's would keep that domain loaded.
    static VersionManager() => HotfixDomain.Disposing += domain =>
    {
        if (UpdateProgress is { } progress && domain.Owns(progress)) UpdateProgress = null;
    };

    private static VersionFile? _localConf;
    private static VersionFile? _serverConf;
    private static VersionFile? _newConf;

    /// <summary>The one version manager, made on first use.</summary>
    public static VersionManager Instance => _instance ??= new VersionManager();

    /// <summary>
    /// The update base address: an absolute http(s) address of the static file server's "Hot/"
    /// folder (under it: MAIN or TEST, ANDROID, <see cref="PVersion"/>, the server version).
    /// </summary>
    public static string hot_url
    {
        get => _hotUrl;
        set
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                throw new ArgumentException($"The update base address must be an absolute http(s) address; got '{value}'.", nameof(value));
            if (!value.EndsWith('/')) throw new ArgumentException($"The update base address must end with '/'; got '{value}'.", nameof(value));
            _hotUrl = value;
        }
    }

    /// <summary>The version file in force on the device, once the local check has decided.</summary>
    public static VersionFile? LocalConf => _localConf;

    /// <summary>Nothing to prepare: a run with failures ends with the empty list, with no second pass to arm.</summary>
    public void Init()
    {
    }

    /// <summary>Does nothing: the update run keeps no state to clear when the managers are cleared.</summary>
    public void Clear()
    {
    }

    /// <summary>The game-version check game code calls: records the version and reports at once that nothing is to be updated.</summary>
    public static void CheckGameVersion(long gv, Action<List<float>?> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Loger.Debug("=============== pVersion:" + PVersion);
        localGV = gv;
        result(null);
    }

    /// <summary>
    /// The step from a check into the update run, given the read of the server's game version
    /// number: an error reports an empty list; otherwise the server's version file is loaded
    /// and compared with the copy in force (run <see cref="LoadLocalConf"/> first).
    /// </summary>
    /// <param name="error">The error of reading the server's version number, or null.</param>
    /// <param name="text">The server's resource version number as text.</param>
    /// <param name="progress">Gets [done KB, all KB] while files download, [1] once the update is in force, an empty list on failure, and null when nothing is to update.</param>
    public static void OnServerVersion(string? error, string? text, Action<List<float>?> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (!string.IsNullOrEmpty(error))
        {
            progress(new List<float>());
            return;
        }
        serverGV = long.TryParse(text?.Trim(), out var gv) ? gv : 0;
        Loger.Debug("当前版本: " + localGV);
        Loger.Debug("远程版本: " + serverGV);
        UpdateProgress = progress;
        _InitServerUrl();
        Instance._LoadServerConf();
    }

    /// <summary>Sets <see cref="serverURL"/> from <see cref="hot_url"/>, the test switch and <see cref="PVersion"/>.</summary>
    public static void _InitServerUrl() => serverURL = ServerFolder(hot_url, GameManager.TEST);

    // The server folder of this shell version under an update base address, for the main or the test tree.
    private static string ServerFolder(string hot, bool test) => hot + (test ? "TEST/" : "MAIN/") + "ANDROID/" + PVersion + "/";

    /// <summary>Reports [1.0] to the progress callback, if any.</summary>
    public void CheckVersionFinish() => UpdateProgress?.Invoke(new List<float> { 1f });

    /// <summary>True when <paramref name="file"/> (a path as files.txt lists it) was downloaded and checked in the last run.</summary>
    public bool IsDownOK(string file) => _listDownloadFinishFile.Contains(file);

    /// <summary>True when <paramref name="file"/> (a path as files.txt lists it) failed in the last run; see <see cref="FailedFiles"/>.</summary>
    public bool IsDownFail(string file) => _listDownloadErrorFile.Contains(file);

    /// <summary>Forgets every class-wide state (tests, and a second run in one process).</summary>
    internal static void Reset()
    {
        _instance = null;
        serverURL = "";
        serverGV = localGV = 0;
        UpdateProgress = null;
        _localConf = _serverConf = _newConf = null;
        _localGeneration++;
        _foreignOwner = null;
        lock (Leftover) Leftover.Clear();
        DownloadsInFlight = 4;
        DownloadRetries = 3;
        RetryDelay = TimeSpan.FromSeconds(1);
        RetryAfterCap = TimeSpan.FromSeconds(60);
        IdleTimeout = TimeSpan.FromSeconds(30);
        UpdateTrust.Reset();
    }
}
