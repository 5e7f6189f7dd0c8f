using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The first code load of a process: the 1 MB game assembly of <see cref="CodeHostBenchmarks"/>
/// from its asset bytes to <c>isInit</c>, once per fresh process (BenchmarkDotNet's cold start:
/// one launch per sample, no warm-up), against the same load repeated warm in
/// <see cref="CodeHostBenchmarks.LoadAndSetUpLargeAssembly"/>. The benchmark process runs the
/// framework-dependent assemblies, none of the start-up warm-ups of `qpnt run` run first, and the
/// set-up's Roslyn compile loads assemblies the code host also uses: a figure for the code host alone.
/// `bench/startup.py` reports the same step inside a real start of the published qpnt.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class CodeLoadColdBenchmarks
{
    private TextAsset? _large;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _large = new TextAsset(AppDomainManager.CODE_ASSET_NAME, CodeHostBenchmarks.Compile("HotFixProject", CodeHostBenchmarks.LargeSource()));
        AppDomainManager.AssetLoader = (_, _, done) => done(_large);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppDomainManager.AssetLoader = null;
        AppDomainManager.Instance.Shutdown();
    }

    [Benchmark]
    public bool FirstCodeLoad()
    {
        var host = AppDomainManager.Instance;
        host.Init();
        host.InitCode();
        if (!host.isInit) throw new InvalidOperationException("the code host did not get ready");
        return host.isInit;
    }
}
