using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Qpnt.Bundler;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// Bundles against their floors, on one source tree of <see cref="Megabytes"/> bundles of about
/// 1 MB each (game-code bytes, a sound, a 128x128 image, a template, a JSON table) whose dependency graph
/// is three levels deep:
/// <list type="bullet">
/// <item>Load: every bundle loaded the way the shell's loader does it (a bundle starts once its
/// dependencies are loaded), then all their assets, against reading the same files raw in-process.</item>
/// <item>Build: <c>qpnt bundle build</c> of the tree against <c>zip -r</c> of it (zip must be installed: apt-get install zip).</item>
/// </list>
/// Set QPNT_BENCH_MB for a smaller tree (e.g. 20). Peak memory of one load of each kind is
/// sampled in the setup and printed, since BenchmarkDotNet reports allocations, not peaks.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleBenchmarks
{
    private const int Quarter = 256 * 1024;

    private string _root = "";
    private string _src = "";
    private string _out = "";
    private EngineRuntime? _engine;
    private (string Name, string Path, string[] Deps)[] _bundles = Array.Empty<(string, string, string[])>();
    private int _buildRun;

    [ParamsSource(nameof(Sizes))]
    public int Megabytes { get; set; }

    public static IEnumerable<int> Sizes() =>
        [int.TryParse(Environment.GetEnvironmentVariable("QPNT_BENCH_MB"), out var mb) && mb >= 3 ? mb : 200];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qpnt-bundle-bench", Guid.NewGuid().ToString("N"));
        _src = Path.Combine(_root, "src");
        _out = Path.Combine(_root, "out");
        WriteTree(_src, Megabytes);
        if (BundleBuilder.Build(_src, _out, "1", TextWriter.Null, Console.Error) != 0) throw new InvalidOperationException("The fixture tree did not build.");
        EngineLog.ConsoleEnabled = false;
        _engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults());
        var manifestOp = AssetBundle.LoadFromFileAsync(Path.Combine(_out, "ab"));
        while (!manifestOp.IsDone) _engine.RunFrame();
        var manifest = manifestOp.Bundle!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        manifestOp.Bundle.Unload(true);
        _bundles = manifest.GetAllAssetBundles().Select(n => (n, Path.Combine(_out, n), manifest.GetAllDependencies(n))).ToArray();
        ReportPeaks();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _engine?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public long ReadFilesRaw() => Raw().Sum(b => (long)b.Length);

    [Benchmark, BenchmarkCategory("Load")]
    public long LoadBundlesWithAllAssets()
    {
        var count = LoadAll().Count;
        AssetBundle.UnloadAllAssetBundles(true);
        return count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Build")]
    public int ZipR()
    {
        var zip = Path.Combine(_root, $"tree{_buildRun++}.zip");
        using var p = Process.Start(new ProcessStartInfo(ZipProgram, $"-r -q {zip} .") { WorkingDirectory = _src })!;
        p.WaitForExit();
        File.Delete(zip);
        return p.ExitCode;
    }

    [Benchmark, BenchmarkCategory("Build")]
    public int BundleBuild()
    {
        var output = Path.Combine(_root, $"build{_buildRun++}");
        var code = BundleBuilder.Build(_src, output, "1", TextWriter.Null, Console.Error);
        Directory.Delete(output, recursive: true);
        return code;
    }

    /// <summary>zip found on PATH up front, so starting it never depends on the current folder.</summary>
    private static readonly string ZipProgram =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "zip")).FirstOrDefault(File.Exists) ?? "zip";

    private List<byte[]> Raw()
    {
        var all = new List<byte[]>(_bundles.Length);
        foreach (var b in _bundles) all.Add(File.ReadAllBytes(b.Path));
        return all;
    }

    /// <summary>The shell's loading rule: every bundle whose dependencies are in starts in the next frame.</summary>
    private List<object> LoadAll()
    {
        var loaded = new HashSet<string>(StringComparer.Ordinal);
        var running = new List<(string Name, AssetBundleLoadOperation Op)>();
        var waiting = _bundles.ToList();
        var bundles = new List<AssetBundle>();
        while (loaded.Count < _bundles.Length)
        {
            for (var i = waiting.Count - 1; i >= 0; i--)
                if (waiting[i].Deps.All(loaded.Contains))
                {
                    running.Add((waiting[i].Name, AssetBundle.LoadFromFileAsync(waiting[i].Path)));
                    waiting.RemoveAt(i);
                }
            _engine!.RunFrame();
            for (var i = running.Count - 1; i >= 0; i--)
                if (running[i].Op.IsDone)
                {
                    bundles.Add(running[i].Op.Bundle ?? throw new InvalidOperationException(running[i].Op.Error));
                    loaded.Add(running[i].Name);
                    running.RemoveAt(i);
                }
        }
        var ops = bundles.Select(b => b.LoadAllAssetsAsync()).ToList();
        while (ops.Any(o => !o.IsDone)) _engine!.RunFrame();
        return ops.SelectMany(o => o.AllAssets).ToList();
    }

    /// <summary>Peak managed heap and working set during one load of each kind, sampled every millisecond.</summary>
    private void ReportPeaks()
    {
        var bytes = _bundles.Sum(b => new FileInfo(b.Path).Length);
        Measure("raw read", bytes, () => Raw().Sum(a => (long)a.Length));
        Measure("bundle load", bytes, () => LoadAll().Sum(Payload));
    }

    /// <summary>Runs one load; what it loaded is dropped before this returns, so the next measurement starts clean.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Measure(string label, long bytes, Func<long> run)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var (heap0, ws0) = (GC.GetTotalMemory(true), Environment.WorkingSet);
        long heapPeak = heap0, wsPeak = ws0;
        var stop = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
                wsPeak = Math.Max(wsPeak, Environment.WorkingSet);
                Thread.Sleep(1);
            }
        });
        sampler.Start();
        var clock = Stopwatch.StartNew();
        var payload = run();
        clock.Stop();
        Volatile.Write(ref stop, true);
        sampler.Join();
        AssetBundle.UnloadAllAssetBundles(true);
        Console.WriteLine($"// peak {label}: {bytes / 1048576.0:F1} MB of files, {payload / 1048576.0:F1} MB held; {clock.Elapsed.TotalMilliseconds:F0} ms; " +
            $"heap peak +{(heapPeak - heap0) / 1048576.0:F1} MB ({(double)(heapPeak - heap0) / bytes:F2}x files), " +
            $"working set peak +{(wsPeak - ws0) / 1048576.0:F1} MB ({(double)(wsPeak - ws0) / bytes:F2}x files)");
    }

    /// <summary>The bytes an asset holds: what a load keeps in memory.</summary>
    private static long Payload(object asset) => asset switch
    {
        TextAsset t => t.Bytes.Length,
        AudioClip a => a.Data.Length,
        Texture2D x => (long)x.Width * x.Height * 4,
        _ => 0,
    };

    /// <summary>
    /// A tree of <paramref name="count"/> bundle folders in three levels: a tenth are leaves, three
    /// tenths need two leaves each, the rest need two of the middle level each (listed in bundle.json).
    /// </summary>
    private static void WriteTree(string src, int count)
    {
        var random = new Random(42);
        var leaves = Math.Max(1, count / 10);
        var middle = Math.Max(1, count * 3 / 10);
        for (var i = 0; i < count; i++)
        {
            var level = i < leaves ? 0 : i < leaves + middle ? 1 : 2;
            var dir = Path.Combine(src, $"l{level}", $"b{i:D3}");
            Directory.CreateDirectory(dir);
            string[] deps = level switch
            {
                0 => [],
                1 => [$"l0/b{random.Next(leaves):D3}", $"l0/b{random.Next(leaves):D3}"],
                _ => [$"l1/b{leaves + random.Next(middle):D3}", $"l1/b{leaves + random.Next(middle):D3}"],
            };
            if (deps.Length > 0) File.WriteAllText(Path.Combine(dir, "bundle.json"), $"{{ \"dependencies\": [{string.Join(", ", deps.Distinct().Select(d => $"\"{d}\""))}] }}");
            // About 1 MB of bundle file: the table deflates to about a quarter of its size.
            File.WriteAllBytes(Path.Combine(dir, "code.bytes"), Noise(random, 336 * 1024));
            File.WriteAllBytes(Path.Combine(dir, "data.bytes"), Noise(random, 336 * 1024));
            File.WriteAllBytes(Path.Combine(dir, "music.ogg"), [.. "OggS"u8, .. Noise(random, Quarter - 4)]);
            File.WriteAllBytes(Path.Combine(dir, "icon.png"), NoisePng(random, 128, 128));
            File.WriteAllText(Path.Combine(dir, "table.json"), Table(random, 64 * 1024));
            File.WriteAllText(Path.Combine(dir, "Item.template.json"), """
                { "name": "Item", "children": [ { "name": "Icon" }, { "name": "Label", "active": false } ] }
                """);
        }
    }

    private static byte[] Noise(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    /// <summary>Compressible text, as game tables are.</summary>
    private static string Table(Random random, int length)
    {
        var sb = new StringBuilder("[\n");
        while (sb.Length < length) sb.Append($"  {{ \"id\": {random.Next(100000)}, \"name\": \"item{random.Next(1000)}\", \"price\": {random.Next(100)} }},\n");
        return sb.Append("  {}\n]\n").ToString();
    }

    // Noise does not deflate: the image's share of the bundle stays the same at any compression level.
    private static byte[] NoisePng(Random random, int width, int height) =>
        Qpnt.Bundler.Tests.Support.Png.Make(width, height, (_, _) =>
            new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
}
