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

    /// <summary>Makes this the one GameManager and keeps its object across scene loads; a second one removes itself.</summary>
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

    /// <summary>Forgets this instance if it is the current one.</summary>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Makes the start call once the code host and the resource manager are both ready; else does nothing.</summary>
    public void Init()
    {
        if (!AppDomainManager.Instance.isInit || ResourceManager.Instance is not { isInit: true }) return;
        if (StartProblem(AppDomainManager.Instance.Appdomain) is { } problem)
        {
            // The call itself still goes out as always: a missing type or method is no error of the domain's.
            GameStartState.Fail(problem);
            AppDomainManager.Instance.Invoke(EntryType, EntryMethod, null, null);
            return;
        }
        try
        {
            AppDomainManager.Instance.Invoke(EntryType, EntryMethod, null, null);
        }
        catch (Exception e)
        {
            // The frame that threw: with the game's symbols it names file and line.
            var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
            GameStartState.Fail($"{EntryType}.{EntryMethod} threw {e.GetType().Name}: {e.Message}" + (at is null ? "" : $" ({at})"));
            throw;
        }
        GameStartState.MarkStarted();
    }

    private const string EntryType = "HotFixProject.Game";
    private const string EntryMethod = "GameStart";

    /// <summary>Why the start call cannot reach a game method, naming what the assembly has instead; null when it can.</summary>
    internal static string? StartProblem(HotfixDomain? domain)
    {
        if (domain is null) return "no game code is loaded.";
        var type = domain.GetType(EntryType);
        if (type is null)
        {
            var has = domain.Assemblies.SelectMany(LoadableTypes).Where(t => t.Name == "Game" || t.GetMethod(EntryMethod, Type.EmptyTypes) is { IsStatic: true })
                .Select(t => t.FullName).Distinct().Take(3).ToList();
            return $"{AppDomainManager.CODE_DLL_FILE_NAME} has no type {EntryType} " +
                (has.Count > 0 ? $"(it has {string.Join(", ", has)})" : "(nor any type with a static GameStart())") +
                "; the shell starts the game by calling the static method GameStart() of the class Game in the namespace HotFixProject.";
        }
        if (domain.GetMethod(type, EntryMethod, 0) is not { IsStatic: true })
            return $"{EntryType} has no static method {EntryMethod}() taking no arguments; the shell starts the game by calling it.";
        return null;
    }

    private static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>Does nothing: the game manager keeps no state to clear when the managers are cleared.</summary>
    public void Clear()
    {
    }
}
