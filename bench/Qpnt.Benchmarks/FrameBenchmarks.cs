using BenchmarkDotNet.Attributes;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The cost of one headless frame over 10,000 behaviours whose Update does nothing, against the
/// floor: calling 10,000 delegates that do nothing. The frame should stay close to that floor and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 10_000;

    private EngineRuntime? _engine;
    private Action[] _actions = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineRuntime(new HeadlessPlatform());
        for (var i = 0; i < Count; i++) new SceneObject($"idle {i}").AddComponent<IdleBehaviour>();
        // Started behaviours only: the Start phase has run and the update list is settled.
        for (var i = 0; i < 3; i++) _engine.RunFrame();

        _actions = new Action[Count];
        for (var i = 0; i < Count; i++)
        {
            var n = i;
            // Each lambda captures its own variable, so each is a distinct closure and delegate.
            _actions[i] = () => _ = n;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public void Frame() => _engine!.RunFrame();

    [Benchmark(Baseline = true)]
    public void DelegateLoop()
    {
        var actions = _actions;
        for (var i = 0; i < actions.Length; i++) actions[i]();
    }

    private sealed class IdleBehaviour : Behaviour
    {
        protected internal override void Update()
        {
        }
    }
}
