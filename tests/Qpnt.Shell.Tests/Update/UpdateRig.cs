using Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Qpnt.Bundler;
using Qpnt.Shell.Tests.Net;
using Qpnt.Shell.Tests.Support;

namespace Qpnt.Shell.Tests.Update;

/// <summary>
/// A headless shell with a game manager, a packaged bundle set made by the bundler, and a Kestrel
/// static file server on loopback serving a tree made by <see cref="UpdatePublisher"/>. A fault
/// hook may answer a request instead of the files (error status, error page, stall, cut body).
/// </summary>
public sealed class UpdateRig : IDisposable
{
    public const long ServerVersion = 3;

    private readonly LoopbackServer _server;

    /// <param name="signed">Packaged set and update built trusting a key pair the rig makes, the update signed with it.</param>
    public UpdateRig(int bundles = 3, int kb = 10, bool signed = false)
    {
        Engine = new ShellEngine();
        AssetBundleDownloadInfo.AB_PATH = "";
        VersionManager.Reset();
        VersionManager.RetryDelay = TimeSpan.FromMilliseconds(10);
        GameManager.TEST = false;
        AppConst.InitPath();
        Engine.ClearLog();
        new SceneObject("boot").AddComponent<GameManager>();
        Packaged = AppConst.StreamingAssetsABPath!;
        Updated = AppConst.PersistentDataABPath!;
        Keys = Path.Combine(Engine.Root, "keys");
        Directory.CreateDirectory(Keys);
        if (signed) Assert.Equal(0, KeyPairWriter.Write(PubFile, SecFile, TextWriter.Null));
        string[]? trust = signed ? [PubFile] : null;
        Build(Packaged, "1", bundles, kb, seed: 1, trust);
        var outDir = Path.Combine(Engine.Root, "out");
        Build(outDir, "2", bundles, kb, seed: 2, trust);
        ServerRoot = Path.Combine(Engine.Root, "server");
        Assert.Equal(0, UpdatePublisher.Publish(outDir, ServerRoot, ServerVersion, test: false, TextWriter.Null, signWith: signed ? SecFile : null));
        ServerFolder = UpdatePublisher.TargetFolder(ServerRoot, ServerVersion, test: false);
        _server = LoopbackServer.Start(app =>
        {
            app.Use(async (context, next) =>
            {
                if (Fault is { } fault && await fault(context)) return;
                await next();
            });
            app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(ServerRoot), ServeUnknownFileTypes = true });
        });
        VersionManager.hot_url = _server.Url("Hot/").ToString();
    }

    public ShellEngine Engine { get; }

    /// <summary>Where the rig's key pairs live (never in the repository); the first pair is "rig".</summary>
    public string Keys { get; }

    public string PubFile => Path.Combine(Keys, "rig.pub");

    public string SecFile => Path.Combine(Keys, "rig.key");

    public string Packaged { get; }

    public string Updated { get; }

    /// <summary>Where checked files wait until the whole version is there.</summary>
    public string Staging => VersionManager.StagingRoot();

    public string ServerRoot { get; }

    /// <summary>The published server version's folder on disk.</summary>
    public string ServerFolder { get; }

    public Uri ServerUrl(string path) => _server.Url(path);

    /// <summary>Publishes <paramref name="outDir"/> as another server version, signed with <paramref name="secFile"/> (null: unsigned).</summary>
    public string Publish(string outDir, long serverVersion, string? secFile, bool test = false)
    {
        var errors = new StringWriter();
        Assert.True(UpdatePublisher.Publish(outDir, ServerRoot, serverVersion, test, TextWriter.Null, errors, signWith: secFile) == 0, "publish failed: " + errors);
        return UpdatePublisher.TargetFolder(ServerRoot, serverVersion, test);
    }

    /// <summary>Answers a request itself when it returns true.</summary>
    public Func<HttpContext, Task<bool>>? Fault { get; set; }

    public VersionFile Server => new(File.ReadAllText(Path.Combine(ServerFolder, "files.txt")));

    public VersionFile PackagedList => new(File.ReadAllText(Packaged + "files.txt"));

    public VersionFile? DeviceList => File.Exists(Updated + "files.txt") ? new VersionFile(File.ReadAllText(Updated + "files.txt")) : null;

    /// <summary>Runs the local check and waits for its decision.</summary>
    public void LocalCheck()
    {
        var done = false;
        VersionManager.LoadLocalConf(() => done = true);
        RunUntil(() => done);
    }

    /// <summary>Runs the local check, then the server-version step, and records every progress report until the run ends.</summary>
    public List<List<float>?> Update(Action<List<float>?>? onReport = null)
    {
        LocalCheck();
        var reports = new List<List<float>?>();
        VersionManager.OnServerVersion(null, ServerVersion.ToString(), p =>
        {
            reports.Add(p);
            onReport?.Invoke(p);
        });
        RunUntil(() => reports.Count > 0 && (reports[^1] is null || reports[^1]!.Count < 2));
        return reports;
    }

    public void RunUntil(Func<bool> condition) => Engine.FramesUntil(condition, "the update");

    /// <summary>Every file under the test's root outside the packaged, updated and server trees (what a bad entry could have written).</summary>
    public string[] StrayFiles() => Directory.EnumerateFiles(Engine.Root, "*", SearchOption.AllDirectories)
        .Select(f => f.Replace('\\', '/'))
        .Where(f => !f.StartsWith(Packaged, StringComparison.Ordinal) && !f.StartsWith(Updated, StringComparison.Ordinal)
            && !f.StartsWith(ServerRoot.Replace('\\', '/') + "/", StringComparison.Ordinal) && !f.Contains("/out/") && !f.Contains("/src-"))
        .ToArray();

    /// <summary>Bundles b00… with <paramref name="kb"/> KB of incompressible bytes each; the seed decides their content.</summary>
    public void Build(string outDir, string version, int bundles, int kb, int seed, IReadOnlyList<string>? trust = null, string game = "rig")
    {
        var src = Path.Combine(Engine.Root, "src-" + Guid.NewGuid().ToString("N"));
        var random = new Random(seed);
        for (var i = 0; i < bundles; i++)
        {
            var bytes = new byte[kb * 1024];
            random.NextBytes(bytes);
            var file = Path.Combine(src, $"b{i:00}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        var errors = new StringWriter();
        Assert.True(BundleBuilder.Build(src, outDir.TrimEnd('/'), version, TextWriter.Null, errors, trust, trust is null ? null : game) == 0, "bundle build failed: " + errors);
    }

    /// <summary>Waits until the finished runs are flushed and their marker is gone (or a flush failed).</summary>
    public static void WaitSettled() =>
        Assert.True(VersionManager.Settled.Wait(TimeSpan.FromMinutes(1)), "the settle did not end");

    public void Dispose()
    {
        try
        {
            // A settle still running would flush files of a root that is about to go.
            VersionManager.Settled.Wait(TimeSpan.FromMinutes(1));
            _server.Dispose();
        }
        finally
        {
            VersionManager.Reset();
            GameManager.TEST = true;
            AssetBundleDownloadInfo.AB_PATH = "";
            Engine.Dispose();
        }
    }
}
