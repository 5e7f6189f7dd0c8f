using System.Numerics;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// The code host: owns the interpreter domain, loads the game assembly "HotFixProject" from
/// "code.ab" into it, makes every registration game code needs to cross into host code, and
/// invokes game methods by name. <see cref="isInit"/> reports readiness to the boot's poll.
/// </summary>
public sealed partial class AppDomainManager : IManager
{
    /// <summary>The game assembly's file name inside the code bundle.</summary>
    public const string CODE_DLL_FILE_NAME = "HotFixProject.dll";
    /// <summary>The game assembly's debug-symbols file name, read beside it when the code is loaded from loose files.</summary>
    public const string CODE_PDB_FILE_NAME = "HotFixProject.pdb";
    /// <summary>The code bundle's file name in the bundle set.</summary>
    public const string CODE_AB_NAME = "code.ab";
    /// <summary>The name of the text asset in "code.ab" that holds the game assembly.</summary>
    public const string CODE_ASSET_NAME = "HotFixProject";

    private static AppDomainManager? _instance;

    private HotfixDomain? _appdomain;

    /// <summary>True once an assembly is loaded and every registration made; cleared by each <see cref="InitCode"/>.</summary>
    public bool isInit;

    internal MemoryStream? fs;
    internal MemoryStream? p;

    private AppDomainManager()
    {
    }

    /// <summary>The one code host, made on first use and kept for the process's life.</summary>
    public static AppDomainManager Instance => _instance ??= new AppDomainManager();

    /// <summary>The current interpreter domain; null before <see cref="Init"/>.</summary>
    public HotfixDomain? Appdomain => _appdomain;

    /// <summary>
    /// How the code asset is fetched: (bundle, asset, callback with the text asset or null).
    /// Null means the resource manager's <c>LoadAsset</c>; tests set their own.
    /// </summary>
    internal static Action<string, string, Action<TextAsset?>>? AssetLoader { get; set; }

    /// <summary>Discards any domain (unloading its context) and creates a fresh, empty one.</summary>
    public void Init()
    {
        // The old domain's streams stay open (Clear closes them); everything else of it goes,
        // so that nothing of the shell keeps its load context alive.
        _appdomain?.Dispose();
        _appdomain = new HotfixDomain();
        isInit = false;
    }

    /// <summary>Starts the asynchronous load of the game assembly from "code.ab".</summary>
    public void InitCode()
    {
        isInit = false;
        var load = AssetLoader ?? LoadThroughResourceManager;
        load(CODE_AB_NAME, CODE_ASSET_NAME, _LoadTextAssetFinish);
    }

    /// <summary>
    /// Calls the static or instance method <paramref name="method"/> of the game type
    /// <paramref name="type"/> with the given arguments; null, without error, when either is missing.
    /// </summary>
    public object? Invoke(string type, string method, object? instance, params object?[]? args) =>
        _appdomain?.Invoke(type, method, instance, args);

    /// <summary>Calls an already resolved game method.</summary>
    public object? Invoke(HotfixMethod method, object? instance, params object?[]? args) =>
        (_appdomain ?? throw new InvalidOperationException("AppDomainManager has no interpreter domain; call Init first.")).Invoke(method, instance, args);

    /// <summary>Closes and drops the assembly and symbol streams.</summary>
    public void Clear()
    {
        fs?.Close();
        p?.Close();
        fs = null;
        p = null;
    }

    /// <summary>Drops the domain (unloading it) and the streams: for tests and for process shutdown.</summary>
    internal void Shutdown()
    {
        _appdomain?.Dispose();
        _appdomain = null;
        isInit = false;
        Clear();
    }

    private static void LoadThroughResourceManager(string bundle, string asset, Action<TextAsset?> done)
    {
        var rm = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager no instance !!!");
        rm.LoadAsset(bundle, asset, done);
    }

    private void _LoadTextAssetFinish(TextAsset? asset)
    {
        Loger.Debug("------------------------ Load Code Form AB");
        if (asset is null)
        {
            Loger.Error("Load code error !!!");
            GameStartState.Fail(MissingCode());
            return;
        }
        StartupTrace.Mark("code bytes");
        fs = new MemoryStream(asset.Bytes, writable: false);
        // The game's symbols, when the bundle carries them, give its stack traces file and line.
        p = Symbols() is { } pdb ? new MemoryStream(pdb.Bytes, writable: false) : null;
        try
        {
            LoadWithSymbols();
            StartupTrace.Mark("code loaded");
        }
        catch (BadImageFormatException e)
        {
            GameStartState.Fail($"the asset {CODE_ASSET_NAME} of {CODE_AB_NAME} is not a readable .NET assembly ({e.InnerException?.Message ?? e.Message}); bundle the game's built {CODE_DLL_FILE_NAME} as code/{CODE_ASSET_NAME}.bytes.");
            throw;
        }
        try
        {
            SetUp();
            StartupTrace.Mark("code isInit");
        }
        catch (Exception e)
        {
            GameStartState.Fail($"the set-up of the game code from {CODE_AB_NAME} failed: {e.GetType().Name}: {e.Message}");
            throw;
        }
    }

    // Symbols that cannot be read cost the traces their lines, not the game its start.
    private void LoadWithSymbols()
    {
        if (p is null)
        {
            Domain().LoadAssembly(fs!);
            return;
        }
        try
        {
            Domain().LoadAssembly(fs!, p);
        }
        catch (BadImageFormatException e)
        {
            Loger.Warning($"{CODE_PDB_FILE_NAME} of {CODE_AB_NAME} is no readable symbol file, the game loads without it: {e.InnerException?.Message ?? e.Message}");
            p = null;
            fs!.Position = 0;
            Domain().LoadAssembly(fs);
        }
    }

    private static TextAsset? Symbols() =>
        ResourceManager.Instance?.Bundles?.GetValueOrDefault(CODE_AB_NAME) is { IsAlive: true } bundle ? bundle.LoadAsset<TextAsset>(CODE_PDB_FILE_NAME) : null;

    // The bundle's own failure when it did not load; else the asset is what is missing.
    private static string MissingCode()
    {
        var rm = ResourceManager.Instance;
        if (rm?.LoadError(CODE_AB_NAME) is { } error) return $"{CODE_AB_NAME} could not be loaded: {error}";
        if (rm?.Bundles?.GetValueOrDefault(CODE_AB_NAME) is { IsAlive: true } bundle)
        {
            var names = bundle.GetAllAssetNames();
            var has = names.Length == 0 ? "it holds no assets" : "it has " + string.Join(", ", names.Take(5)) + (names.Length > 5 ? ", …" : "");
            return $"{CODE_AB_NAME} has no asset {CODE_ASSET_NAME} ({has}); put the game's built {CODE_DLL_FILE_NAME} in the bundle folder code/ as {CODE_ASSET_NAME}.bytes.";
        }
        return $"the game code {CODE_ASSET_NAME} could not be loaded from {CODE_AB_NAME}.";
    }

    private HotfixDomain Domain() =>
        _appdomain ?? throw new InvalidOperationException("AppDomainManager has no interpreter domain; call Init before InitCode.");

    /// <summary>The interpreter set-up, in its fixed order; any failure leaves isInit false.</summary>
    private void SetUp()
    {
        var domain = Domain();
        HotfixJson.Register(domain);
        _RegisterAdaptor();
        _RegisterValueType();
        StartupTrace.Mark("code adaptors");
        _RegisterDelegate();
        StartupTrace.Mark("code delegates");
        GrpcDelegate.addomain(domain);
        CLRBindingsAnalysis.Initialize(domain);
        StartupTrace.Mark("code analysis");
        CLRBindings.Initialize(domain);
        isInit = true;
    }

    private void _RegisterAdaptor()
    {
        var domain = Domain();
        domain.RegisterCrossBindingAdaptor(new Adapt_Component());
        domain.RegisterCrossBindingAdaptor(new Adapt_IEnumerator());
        domain.RegisterCrossBindingAdaptor(new Adapt_IMessage());
        domain.RegisterCrossBindingAdaptor(new Adapt_IContactListener());
    }

    private void _RegisterValueType()
    {
        var domain = Domain();
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
    }

    private void _RegisterDelegate() => DelegateTable.Register(Domain().Delegates);

    // Kept empty: nothing needs registering before the binding tables.
    private void _RegisterCLRBeforeInit()
    {
    }

    private static string _GetFilePath(string fileName) => AppConst.StreamingAssetsCodePath + fileName;
}
