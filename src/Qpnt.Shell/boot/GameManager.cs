using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Game-wide state the boot fills and game code reads (the host's start message, the test-build
/// switch, the chosen server set), the single start call into game code, and the component on
/// which the shell runs routines started from static code.
/// </summary>
public sealed class GameManager : Behaviour, IManager
{
    private static GameManager? _instance;

    /// <summary>The complete last "gameinit" message from the host; null until one arrives.</summary>
    public static JsonValue? GameData;

    /// <summary>Test build: honours the stored server choice and keeps test-only objects.</summary>
    public static bool TEST = true;

    /// <summary>The live game manager; raises "GameManager no instance !!!" when there is none.</summary>
    public static GameManager Instance =>
        _instance is { IsAlive: true } live ? live : throw new InvalidOperationException("GameManager no instance !!!");

    /// <summary>
    /// The server set in use: "main" on a release build; on a test build the one stored under
    /// "SelectIPName" ("测试服" test, "开发服" dev, anything else main).
    /// </summary>
    public static string CurServer
    {
        get
        {
            if (!TEST) return "main";
            return Preferences.GetString("SelectIPName") switch
            {
                "测试服" => "test",
                "开发服" => "dev",
                _ => "main",
            };
        }
    }

    internal static bool HasInstance => _instance is { IsAlive: true };

    protected override void Awake()
    {
        if (_instance is { IsAlive: true } live && live != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Makes the start call once the code host and the resource manager are both ready; else does nothing.</summary>
    public void Init()
    {
        if (!AppDomainManager.Instance.isInit || ResourceManager.Instance is not { isInit: true }) return;
        AppDomainManager.Instance.Invoke("HotFixProject.Game", "GameStart", null, null);
    }

    public void Clear()
    {
    }
}
