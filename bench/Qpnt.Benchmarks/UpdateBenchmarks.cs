using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Qpnt.Bundler;
using Qpnt.Engine;
using WebRequest = Qpnt.Engine.WebRequest;

namespace Qpnt.Benchmarks;

/// <summary>
/// The resource update against its floors:
/// <list type="bullet">
/// <item>download: the whole update run (local check, server version step, <see cref="Bundles"/>
/// changed bundles of 512 KB each downloaded, checked and installed, the device list saved) up to its
/// success report, and the same with its settle (flushes to the disk, the run marker gone); headless
/// frames run back to back, from a Kestrel static file server on loopback serving a tree made by the
/// bundler and the publisher; against one <c>curl</c> process fetching the same files one after
/// another into files (process start and wait measured).</item>
/// <item>the same run with signed updates: the packaged set trusts a key, the update is the same
/// files published signed (signatures and sidecar fetched and checked, every bundle's SHA-256 taken
/// with its MD5, the digests kept with the set). Goal: within 1.05x of the unsigned run.</item>
/// <item>the same files through the engine's download loop alone (<see cref="WebRequest.Download"/> one after
/// another with the update's options, frames back to back), with and without the digest: the split between
/// transfer, digest and what the update run adds (checks, moves, list saves, flushes to the disk). Not
/// floors: the update run is what is held against curl.</item>
/// <item>md5: <see cref="MD5.Md5File"/> of a 200 MB file against <c>md5sum</c> of it (process start and wait measured).</item>
/// </list>
/// Every iteration starts from an empty updated root, curl folder or engine download folder.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UpdateBenchmarks
{
    private const int Bundles = 100;
    private const int BundleKb = 512;
    private const int Md5Mb = 200;
    private const long ServerVersion = 3;
    private const long SignedServerVersion = 4;

    private string _root = "";
    private string _curlDir = "";
    private string _bigFile = "";
    private string _curlArgs = "";
    private string _engineDir = "";
    private string _trustFile = "";
    private string _trustText = "";
    private List<(string Url, string File)> _engineFiles = new();
    private EngineRuntime? _engine;
    private WebApplication? _server;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qpnt-bench-update", Guid.NewGuid().ToString("N"));
        EngineLog.ConsoleEnabled = false;
        var settings = EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            DataPath = Path.Combine(_root, "data"),
        };
        _engine = new EngineRuntime(new HeadlessPlatform(), settings);
        AppConst.InitPath();
        new SceneObject("update").AddComponent<GameManager>();
        Loger.isDebug = true;
        GameManager.TEST = false;

        var keys = Path.Combine(_root, "keys");
        Directory.CreateDirectory(keys);
        string pub = Path.Combine(keys, "bench.pub"), sec = Path.Combine(keys, "bench.key");
        if (KeyPairWriter.Write(pub, sec, TextWriter.Null) != 0) throw new InvalidOperationException("keys new failed");
        // One packaged set for both: with trust it differs only by the record outside files.txt,
        // which each run's set-up puts in place or takes away.
        Build(AppConst.StreamingAssetsABPath!, "1", seed: 1, pub);
        _trustFile = AppConst.StreamingAssetsABPath + UpdateTrustRecord.FileName;
        _trustText = File.ReadAllText(_trustFile);
        var outDir = Path.Combine(_root, "out");
        Build(outDir, "2", seed: 2, pub);
        var serverRoot = Path.Combine(_root, "server");
        if (UpdatePublisher.Publish(outDir, serverRoot, ServerVersion, test: false, TextWriter.Null) != 0) throw new InvalidOperationException("publish failed");
        if (UpdatePublisher.Publish(outDir, serverRoot, SignedServerVersion, test: false, TextWriter.Null, signWith: sec) != 0) throw new InvalidOperationException("signed publish failed");
        var folder = UpdatePublisher.TargetFolder(serverRoot, ServerVersion, test: false);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(serverRoot), ServeUnknownFileTypes = true });
        _server.StartAsync().GetAwaiter().GetResult();
        var url = _server.Urls.First() + "/";
        VersionManager.hot_url = url + "Hot/";

        _curlDir = Path.Combine(_root, "curl");
        var folderUrl = url + Path.GetRelativePath(serverRoot, folder).Replace('\\', '/') + "/";
        var served = new VersionFile(File.ReadAllText(Path.Combine(folder, VersionManager.CONF_FILE_NAME)));
        _curlArgs = "-s -f " + string.Join(" ", served.dicAB.Keys.Select(p => $"-o {Path.Combine(_curlDir, p)} {folderUrl}{p}"));
        _engineDir = Path.Combine(_root, "engine");
        _engineFiles = served.dicAB.Keys.Select(p => (folderUrl + p, Path.Combine(_engineDir, p))).ToList();

        _bigFile = Path.Combine(_root, "big.bin");
        var chunk = new byte[1 << 20];
        new Random(3).NextBytes(chunk);
        using (var big = File.Create(_bigFile))
            for (var i = 0; i < Md5Mb; i++)
            {
                chunk[0] = (byte)i;
                big.Write(chunk);
            }
        if (MD5.Md5File(_bigFile) != Md5Sum()) throw new InvalidOperationException("Md5File and md5sum disagree");
        // One of each up front: a run that fails throws here rather than yielding figures.
        EmptyUpdatedRoot();
        UpdateRun();
        VersionManager.Settled.GetAwaiter().GetResult();
        EmptyUpdatedRoot();
        UpdateRunSigned();
        VersionManager.Settled.GetAwaiter().GetResult();
        EmptyCurlFolder();
        CurlEachFile();
        EmptyEngineFolder();
        EngineDownloadsMd5();
        SettleSetupWrites();
    }

    // The set-up leaves some 400 MB unwritten in the page cache (bundles built twice, the published
    // tree, the 200 MB file, one of each run). The kernel writes it back while the iterations run,
    // and the update run's flushes to the disk would queue behind it: a cost of this set-up, not of
    // the update. It goes to the disk here, before anything is measured.
    private void SettleSetupWrites()
    {
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Write);
            RandomAccess.FlushToDisk(handle);
        }
    }

    // The previous run's settle (flushes, then the marker goes) finishes before the root is emptied
    // and the clock starts: a measured run never shares the disk with the last one's flushes.
    [IterationSetup(Targets = new[] { nameof(UpdateRun), nameof(UpdateRunSettled), nameof(UpdateRunSigned) })]
    public void EmptyUpdatedRoot()
    {
        VersionManager.Settled.GetAwaiter().GetResult();
        var updated = AppConst.PersistentDataABPath!;
        if (Directory.Exists(updated)) Directory.Delete(updated, recursive: true);
    }

    [IterationSetup(Target = nameof(CurlEachFile))]
    public void EmptyCurlFolder()
    {
        if (Directory.Exists(_curlDir)) Directory.Delete(_curlDir, recursive: true);
        Directory.CreateDirectory(_curlDir);
    }

    [IterationSetup(Targets = new[] { nameof(EngineDownloads), nameof(EngineDownloadsMd5) })]
    public void EmptyEngineFolder()
    {
        if (Directory.Exists(_engineDir)) Directory.Delete(_engineDir, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("download")]
    public int CurlEachFile() => RunProcess("curl", _curlArgs).Length;

    [Benchmark, BenchmarkCategory("download")]
    public int UpdateRun()
    {
        if (File.Exists(_trustFile)) File.Delete(_trustFile);
        return Run(ServerVersion);
    }

    [Benchmark, BenchmarkCategory("download")]
    public int UpdateRunSigned()
    {
        File.WriteAllText(_trustFile, _trustText);
        try
        {
            return Run(SignedServerVersion);
        }
        finally
        {
            File.Delete(_trustFile);
        }
    }

    private int Run(long serverVersion)
    {
        VersionManager.Reset();
        VersionManager.Instance.Init();
        var decided = false;
        VersionManager.LoadLocalConf(() => decided = true);
        RunFrames(() => decided);
        List<float>? last = null;
        var ended = false;
        VersionManager.OnServerVersion(null, serverVersion.ToString(), report =>
        {
            if (report is { Count: 2 }) return;
            last = report;
            ended = true;
        });
        RunFrames(() => ended);
        if (last is not { Count: 1 }) throw new InvalidOperationException("the update did not finish: " + string.Join(", ", VersionManager.Instance.FailedFiles));
        return VersionManager.LocalConf!.dicAB.Count;
    }

    /// <summary>The run and its settle: every installed bundle and the list on the disk, the run marker gone.</summary>
    [Benchmark, BenchmarkCategory("download")]
    public int UpdateRunSettled()
    {
        var count = UpdateRun();
        VersionManager.Settled.GetAwaiter().GetResult();
        if (File.Exists(AppConst.PersistentDataABPath + VersionManager.RUN_MARKER)) throw new InvalidOperationException("the settle left the run marker");
        return count;
    }

    [Benchmark, BenchmarkCategory("download")]
    public long EngineDownloads() => DownloadEach(new DownloadOptions { FlushToDisk = false });

    [Benchmark, BenchmarkCategory("download")]
    public long EngineDownloadsMd5() => DownloadEach(new DownloadOptions { FlushToDisk = false, ComputeMd5 = true });

    [Benchmark(Baseline = true), BenchmarkCategory("md5")]
    public string Md5Sum() => RunProcess("md5sum", _bigFile)[..32];

    [Benchmark, BenchmarkCategory("md5")]
    public string Md5File() => MD5.Md5File(_bigFile);

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.StopAsync().GetAwaiter().GetResult();
        _engine?.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // Frames back to back: as fast as the update needs them.
    private void RunFrames(Func<bool> done)
    {
        while (!done()) _engine!.RunFrame();
    }

    // One download at a time, each awaited over frames as the update run does.
    private long DownloadEach(DownloadOptions options)
    {
        long bytes = 0;
        foreach (var (url, file) in _engineFiles)
        {
            var request = WebRequest.Download(url, file, options: options);
            RunFrames(() => request.IsDone);
            if (!request.Succeeded) throw new InvalidOperationException("engine download failed: " + request.Error);
            bytes += request.BytesReceived;
        }
        return bytes;
    }

    private static string RunProcess(string program, string args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}");
        return output;
    }

    // Bundles b00… with 512 KB of incompressible bytes each; the seed decides their content.
    private void Build(string outDir, string version, int seed, string pub)
    {
        var src = Path.Combine(_root, "src-" + seed);
        var random = new Random(seed);
        var bytes = new byte[BundleKb * 1024];
        for (var i = 0; i < Bundles; i++)
        {
            random.NextBytes(bytes);
            var file = Path.Combine(src, $"b{i:00}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        var errors = new StringWriter();
        if (BundleBuilder.Build(src, outDir.TrimEnd('/'), version, TextWriter.Null, errors, [pub], "bench") != 0) throw new InvalidOperationException("bundle build failed: " + errors);
    }
}
