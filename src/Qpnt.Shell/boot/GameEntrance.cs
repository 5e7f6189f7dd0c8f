using daFramework;
using Manager;
using Qpnt.Engine;

/// <summary>
/// The entry component of the start scene: clears what an earlier run left, adds the shell's
/// managers, prepares a fresh code domain, and on the host's "gameinit" loads the bundle
/// manifest and the game code, then makes the start call once both are ready.
/// </summary>
public sealed class GameEntrance : Behaviour
{
    /// <summary>The entry component created last.</summary>
    public static GameEntrance? ins;

    /// <summary>Set once the managers have been added.</summary>
    public static bool add_mgr;

    /// <summary>
    /// A development run without a host: the game starts from the bundles in the persistent data
    /// folder instead of waiting for "gameinit". The embedding program sets it before the start
    /// scene loads (`qpnt run --editor`); a device build never does.
    /// </summary>
    public static bool EditorRun;

    /// <summary>The entry component's own scene object; the managers are added to it.</summary>
    public SceneObject? _go;

    /// <summary>Clears what an earlier start left (resources, audio, bundles), sets up logging and the paths, listens for the host's "gamemgr" and "top" events, and adds the managers to this object.</summary>
    protected override void Awake()
    {
        ResourceManager.Instance?.Clear();
        AudioManager.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        Loger.isDebug = true;
        Loger.init();
        _go = SceneObject;
        ins = this;
        daNative.AddListener("gamemgr", GameEvent);
        daNative.AddListener("top", GameEvent);
        AppConst.InitPath();
        // Cleared first, so every entry component adds its own set of managers.
        add_mgr = false;
        _AddManager();
        InitPreManager();
    }

    /// <summary>With <see cref="EditorRun"/> set, starts the game at once from the persistent data folder instead of waiting for "gameinit".</summary>
    protected override void Start()
    {
        if (EditorRun && ins == this) game_init_editor();
    }

    /// <summary>Prepares the resource manager and a fresh interpreter domain for the next game.</summary>
    public void InitPreManager()
    {
        GameStartState.Begin();
        VersionManager.Instance.Init();
        ResourceManager.Instance!.Init();
        AppDomainManager.Instance.Init();
    }

    /// <summary>The handler of the host keys "gamemgr" and "top": acts on "gameinit" only.</summary>
    public void GameEvent(JsonValue message)
    {
        if (message["method"].GetString() == "gameinit") on_gameinit(message);
    }

    private void on_gameinit(JsonValue message)
    {
        GameManager.GameData = message;
        GameStartState.Retry();
        Loger.Debug(message.ToJson());
        try
        {
            // "path" or "game" names the game's packaged set; the local check then puts the newer
            // of it and the updated set in the data folder in force before the manifest loads.
            string? named = null;
            if (message.TryGetValue("path", out var path)) named = path.GetString() + "/ab/";
            else if (message.TryGetValue("game", out var game)) named = Application.StreamingAssetsPath + "/" + game + "/ab/";
            if (named is not null) AppConst.UsePackagedSet(named);
            // Without a named set, a packaged set without a version file leaves the root as it is.
            StartFromSetInForce(fallback: named is null ? null : AppConst.StreamingAssetsABPath);
        }
        catch (Exception e)
        {
            Loger.Error(e.Message);
            Loger.Error(e.StackTrace);
            GameStartState.Fail("the host's gameinit message could not be used: " + e.Message);
        }
    }

    private void game_init_editor() => StartFromSetInForce(fallback: AppConst.PersistentDataABPath);

    /// <summary>
    /// Runs the local version check, then loads the manifest from the set it put in force. A
    /// packaged set without "files.txt" has no version to compare: its bundles are loaded from
    /// <paramref name="fallback"/> as they stand.
    /// </summary>
    private void StartFromSetInForce(string? fallback)
    {
        if (string.IsNullOrEmpty(AppConst.StreamingAssetsABPath) || !File.Exists(AppConst.StreamingAssetsABPath + VersionManager.CONF_FILE_NAME))
        {
            if (!string.IsNullOrEmpty(fallback)) AssetBundleDownloadInfo.AB_PATH = fallback;
            ResourceManager.Instance!.InitABManifestData(OnManifestLoaded);
            return;
        }
        var entrance = this;
        VersionManager.LoadLocalConf(() =>
        {
            // A later start scene's entry component owns the start now.
            if (ins == entrance) ResourceManager.Instance!.InitABManifestData(OnManifestLoaded);
        });
    }

    // The completion step: start the code load, then poll (under this component's key, so a
    // later gameinit replaces a poll still running) until both halves are ready.
    private void OnManifestLoaded()
    {
        StartupTrace.Mark("manifest loaded");
        AppDomainManager.Instance.InitCode();
        da_update.doUpdate(this, Poll, true);
    }

    private void Poll(float _)
    {
        if (ResourceManager.Instance is not { isInit: true } || !AppDomainManager.Instance.isInit) return;
        // Removed before the call, so one poll starts the game at most once.
        da_update.RemoveUpdate(this);
        StartupTrace.Mark("start call");
        GameManager.Instance.Init();
        StartupTrace.Mark("game started");
        StartupTrace.Flush();
    }

    private void _AddManager()
    {
        if (add_mgr) return;
        add_mgr = true;
        var go = _go!;
        go.AddComponent<ResourceManager>();
        go.AddComponent<GameManager>();
        go.AddComponent<UIMonoManager>();
        go.AddComponent<AudioManager>();
        go.AddComponent<WaitForTimeManage>();
        go.AddComponent<InputManage>();
        go.AddComponent<ApplicationManager>();
        go.AddComponent<TextureManage>();
    }
}
