using System.Reflection;
using Manager;
using Qpnt.Bundler;

namespace Qpnt.Shell.Tests.Boot;

/// <summary>
/// A headless shell with the code host reset: the contract game packed into a real "code.ab"
/// by the bundler, and the code host's asset loader reading it through the engine's bundle.
/// </summary>
public sealed class CodeHost : IDisposable
{
    /// <param name="stage">Writes more bundle sources (one folder per bundle) into the folder it is given, before the build.</param>
    public CodeHost(bool withCodeBundle = true, bool withAsset = true, bool throughResourceManager = false, Action<string>? stage = null)
    {
        Engine = new ShellEngine();
        AbRoot = Path.Combine(Engine.Root, "ab");
        if (withCodeBundle)
        {
            var src = Path.Combine(Engine.Root, "src", "code");
            Directory.CreateDirectory(src);
            if (withAsset) File.Copy(GamePath, Path.Combine(src, "HotFixProject.dll"));
            else File.WriteAllText(Path.Combine(src, "Other.txt"), "not the game");
            stage?.Invoke(Path.Combine(Engine.Root, "src"));
            var log = new StringWriter();
            Assert.True(BundleBuilder.Build(Path.Combine(Engine.Root, "src"), AbRoot, "1", log) == 0, log.ToString());
        }
        AppDomainManager.AssetLoader = throughResourceManager ? null : LoadFromBundle;
        Manager.Init();
    }

    /// <summary>The contract game assembly built by the test build.</summary>
    public static string GamePath { get; } = typeof(CodeHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ContractGamePath").Value!;

    public static byte[] GameBytes => File.ReadAllBytes(GamePath);

    public ShellEngine Engine { get; }

    public string AbRoot { get; }

    public AppDomainManager Manager => AppDomainManager.Instance;

    public HotfixDomain Domain => Manager.Appdomain!;

    /// <summary>Loads the code through the asset loader and runs frames until the set-up is done.</summary>
    public void LoadCode()
    {
        Manager.InitCode();
        Assert.True(Manager.isInit, "the code host did not get ready");
    }

    private void LoadFromBundle(string bundle, string asset, Action<TextAsset?> done)
    {
        var op = AssetBundle.LoadFromFileAsync(Path.Combine(AbRoot, bundle));
        // The bundle opens on a worker thread and completes in a later frame.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            Engine.Frames();
            Thread.Sleep(1);
        }
        if (op.Error is { } error) EngineLog.Warning("code bundle: " + error, "test");
        done(op.Bundle?.LoadAsset<TextAsset>(asset));
        op.Bundle?.Unload(true);
    }

    public void Dispose()
    {
        AppDomainManager.AssetLoader = null;
        Manager.Shutdown();
        AppConst.Reset();
        Engine.Dispose();
    }
}
