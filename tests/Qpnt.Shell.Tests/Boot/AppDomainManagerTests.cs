/*
 * Checks the life of the code host: loading the game assembly, registering what the domain needs,
 * reporting ready, and being reset. CodeHost prepares the singleton AppDomainManager and its
 * static AssetLoader for each test and clears both on disposal, so a test has to dispose its host.
 * InitCode asks the loader for the code asset, and the set-up runs in the loader's callback;
 * isInit turns true only once that ends. Init must come before a repeated InitCode, since a domain
 * accepts its adaptors once.
 */
using Manager;

namespace Qpnt.Shell.Tests.Boot;

public sealed class AppDomainManagerTests
{
    [Fact]
    public void InitCode_loads_the_game_and_makes_every_registration_then_reports_ready()
    {
        using var host = new CodeHost();
        host.LoadCode();
        var d = host.Domain;
        // The comparison is ordered, so it fixes the sequence of registration as well as the set
        // of types.
        Assert.Equal(new[] { typeof(Qpnt.Engine.Behaviour), typeof(IEnumerator<object>), typeof(Google.Protobuf.IMessage), typeof(IContactListener) },
            d.CrossBindingAdaptors.Select(a => a.BaseCLRType));
        Assert.DoesNotContain(d.CrossBindingAdaptors, a => a is Adapt_IComparable);
        Assert.Equal(new[] { typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion), typeof(System.Numerics.Vector2) },
            d.ValueTypeBinders.Select(b => b.ValueType));
        Assert.Equal(DelegateTable.Count, d.Delegates.Registrations.Count);
        Assert.NotEmpty(d.BindingTables);
        Assert.Equal("json", d.Redirections[0].Source); // the JSON facility goes first
        // Being the last info line, it shows that the load is announced after the registrations
        // have had their chance to log.
        Assert.Equal("------------------------ Load Code Form AB", host.Engine.Lines(LogLevel.Info).Last());
        Assert.NotNull(host.Manager.fs);
    }

    [Fact]
    public void IsInit_reads_false_from_InitCode_until_the_set_up_ends_even_after_an_earlier_load()
    {
        using var host = new CodeHost();
        host.LoadCode();
        Action<TextAsset?>? pending = null;
        TextAsset? asset = null;
        // This loader keeps the callback instead of calling it, which holds InitCode open between
        // the request and the set-up so that isInit can be read there.
        AppDomainManager.AssetLoader = (_, _, done) => pending = done;
        // Init comes first because another InitCode in the already loaded domain would throw at
        // the first adaptor.
        host.Manager.Init();
        host.Manager.InitCode();
        Assert.False(host.Manager.isInit);
        asset = new TextAsset("HotFixProject", CodeHost.GameBytes);
        pending!(asset);
        Assert.True(host.Manager.isInit);
    }

    [Fact]
    public void A_code_bundle_without_the_game_asset_logs_the_load_error_and_never_gets_ready()
    {
        // The bundle is built and opens, but holds only Other.txt, so the loader passes null to
        // the callback. That is a logged error, not an exception, and Invoke then answers null.
        using var host = new CodeHost(withAsset: false);
        host.Engine.ExpectErrors = true;
        host.Manager.InitCode();
        Assert.False(host.Manager.isInit);
        Assert.Equal(new[] { "Load code error !!!" }, host.Engine.Lines(LogLevel.Error));
        Assert.Null(host.Manager.Invoke("HotFixProject.Game", "GameStart", null, null));
    }

    [Fact]
    public void A_missing_code_bundle_through_the_resource_manager_logs_the_load_error_before_the_managers_line()
    {
        // With throughResourceManager the AssetLoader is null, so InitCode takes its own route
        // through the ResourceManager component added below.
        using var host = new CodeHost(withCodeBundle: false, throughResourceManager: true);
        host.Engine.ExpectErrors = true;
        new SceneObject("rm").AddComponent<ResourceManager>();
        // No bundle was built, so nothing has made this folder yet; only code.ab is to be missing,
        // not its directory.
        Directory.CreateDirectory(host.AbRoot);
        AssetBundleDownloadInfo.AB_PATH = host.AbRoot + "/";
        try
        {
            host.Manager.InitCode();
            // The failure arrives in a later frame, so the loop runs frames until the line appears
            // or 20 seconds pass.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!host.Engine.Lines(LogLevel.Error).Contains("Load code error !!!") && DateTime.UtcNow < until)
            {
                host.Engine.Frames();
                Thread.Sleep(1);
            }
            var errors = host.Engine.Lines(LogLevel.Error).ToList();
            var ours = errors.IndexOf("Load code error !!!");
            // Checked before the index is used: with the line absent, ours is -1 and errors[ours +
            // 1] would compare the first entry instead.
            Assert.True(ours >= 0, string.Join("\n", errors));
            Assert.Equal("加载AssetBundle失败：code.ab", errors[ours + 1]);
            Assert.False(host.Manager.isInit);
        }
        finally
        {
            // AB_PATH is static, so it is put back even when an assertion fails, or later tests
            // would look in this test's folder.
            AssetBundleDownloadInfo.AB_PATH = "";
        }
    }

    [Fact]
    public void Without_a_resource_manager_InitCode_raises_its_no_instance_error()
    {
        // No ResourceManager component is made here, so the error comes straight out of InitCode
        // rather than through the log.
        using var host = new CodeHost(throughResourceManager: true);
        Assert.Equal("ResourceManager no instance !!!", Assert.Throws<InvalidOperationException>(() => host.Manager.InitCode()).Message);
    }

    [Fact]
    public void A_second_InitCode_in_the_same_domain_fails_at_the_first_adaptor_registration()
    {
        using var host = new CodeHost();
        host.LoadCode();
        // The failed set-up is also the boot's "cannot start" line, when no earlier case of this process gave one.
        host.Engine.ExpectErrors = true;
        var e = Assert.Throws<InvalidOperationException>(() => host.Manager.InitCode());
        Assert.Equal("Crossbinding Adapter for Qpnt.Engine.Behaviour is already added.", e.Message);
        // The first load had set isInit to true; the failed second one must not leave it so.
        Assert.False(host.Manager.isInit);
    }

    [Fact]
    public void Unreadable_code_bytes_reach_the_caller_and_leave_the_host_not_ready()
    {
        using var host = new CodeHost();
        // The loader calls back at once, inside InitCode, so the domain's exception for these
        // three bytes travels through the callback to the caller.
        AppDomainManager.AssetLoader = (_, name, done) => done(new TextAsset(name, new byte[] { 0x4d, 0x5a, 0 }));
        Assert.Throws<BadImageFormatException>(() => host.Manager.InitCode());
        Assert.False(host.Manager.isInit);
    }

    [Fact]
    public void Init_drops_the_loaded_game_until_the_code_is_loaded_again()
    {
        using var host = new CodeHost();
        host.LoadCode();
        Assert.Equal(35L, host.Manager.Invoke("HotFixProject.Bench", "Loop", null, 5));
        // host.Domain reads the manager's current domain, so the old one is kept here before Init
        // drops it.
        var old = host.Domain;
        host.Manager.Init();
        Assert.True(old.IsDisposed);
        Assert.False(host.Manager.isInit);
        Assert.Null(host.Manager.Invoke("HotFixProject.Bench", "Loop", null, 5));
        host.LoadCode();
        Assert.Equal(35L, host.Manager.Invoke("HotFixProject.Bench", "Loop", null, 5));
    }

    [Fact]
    public void Invoke_of_a_missing_type_or_method_returns_null_and_a_resolved_method_can_be_called_again()
    {
        using var host = new CodeHost();
        host.LoadCode();
        Assert.Null(host.Manager.Invoke("HotFixProject.NoSuchType", "GameStart", null, null));
        Assert.Null(host.Manager.Invoke("HotFixProject.Game", "NoSuchMethod", null, null));
        // The 1 is the parameter count used to pick the method.
        var loop = host.Domain.GetMethod("HotFixProject.Bench", "Loop", 1)!;
        Assert.Equal(14L, host.Manager.Invoke(loop, null, 2));
        // A missing name gives null, but a wrong argument count for a resolved method throws.
        Assert.Throws<ArgumentException>(() => host.Manager.Invoke(loop, null));
    }

    [Fact]
    public void Clear_closes_and_drops_the_streams()
    {
        using var host = new CodeHost();
        host.LoadCode();
        // Clear sets the property to null, so the stream is held here to check afterwards that it
        // was closed as well as dropped.
        var fs = host.Manager.fs!;
        host.Manager.Clear();
        Assert.Null(host.Manager.fs);
        Assert.Null(host.Manager.p);
        Assert.False(fs.CanRead);
    }

    [Fact]
    public void The_loose_file_loader_reads_the_code_folder_and_goes_on_without_symbols()
    {
        using var host = new CodeHost(withCodeBundle: false);
        host.Engine.ExpectErrors = true; // path set-up and the missing symbol file log at error level
        // The code path is null until InitPath has run, and both the copy below and the loader
        // depend on it.
        AppConst.InitPath();
        Directory.CreateDirectory(AppConst.StreamingAssetsCodePath!);
        // Only the assembly is copied. The symbol file stays absent, so the load has to log the
        // pdb error and still finish.
        File.Copy(CodeHost.GamePath, AppConst.StreamingAssetsCodePath + AppDomainManager.CODE_DLL_FILE_NAME);
        var owner = new SceneObject("loader").AddComponent<GameManager>();
        // The loader is a routine that advances with the engine's frames, so it needs a component
        // to own it and the loop below to drive it.
        owner.StartRoutine(host.Manager._LoadHotFixAssembly());
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!host.Manager.isInit && DateTime.UtcNow < until)
        {
            host.Engine.Frames();
            Thread.Sleep(1);
        }
        Assert.True(host.Manager.isInit);
        Assert.Contains(host.Engine.Lines(LogLevel.Error), l => l.StartsWith("-------------------- load pdb error !!! ", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Engine.Lines(LogLevel.Error), l => l.StartsWith("-------------------- load code error", StringComparison.Ordinal));
        Assert.Contains(host.Engine.Log, e => e.Message == "dllFilePath " + AppConst.StreamingAssetsCodePath + "HotFixProject.dll");
        Assert.NotNull(host.Manager.p);
    }
}
