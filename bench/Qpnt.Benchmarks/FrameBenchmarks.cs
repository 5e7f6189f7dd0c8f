using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The cost of one headless frame over 10,000 behaviours whose Update does nothing, against the
/// floor: calling 10,000 delegates that do nothing. The frame should stay close to that floor and
/// allocate nothing. Warm and in-process; a frame writes nothing to the disk.
/// One type of behaviour lets the JIT guess the Update called at each site (guarded
/// devirtualisation) and flatters the frame, so the "50 types" rows spread the same 10,000
/// behaviours over 50 types, each with its own Update (instances of a generic type over value-type
/// keys, so no two share their code), against delegates to 50 such methods.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private const int Types = 50;

    private EngineRuntime? _engine;
    private Action[] _actions = [];

    [GlobalSetup(Targets = [nameof(Frame), nameof(DelegateLoop)])]
    public void Setup()
    {
        _engine = new EngineRuntime(new HeadlessPlatform());
        for (var i = 0; i < Count; i++) new SceneObject($"idle {i}").AddComponent<IdleBehaviour>();
        Settle();

        _actions = new Action[Count];
        for (var i = 0; i < Count; i++)
        {
            var n = i;
            // Each lambda captures its own variable, so each is a distinct closure and delegate.
            _actions[i] = () => _ = n;
        }
    }

    [GlobalSetup(Targets = [nameof(FrameOf50Types), nameof(DelegateLoopOf50Methods)])]
    public void SetupManyTypes()
    {
        _engine = new EngineRuntime(new HeadlessPlatform());
        var keys = KeyTypes(Types);
        var behaviours = keys.Select(k => typeof(IdleBehaviour<>).MakeGenericType(k)).ToArray();
        var holders = keys.Select(k => typeof(IdleHolder<>).MakeGenericType(k)).ToArray();
        _actions = new Action[Count];
        // Types interleaved, as a scene made of many kinds of parts has them.
        for (var i = 0; i < Count; i++)
        {
            new SceneObject($"idle {i}").AddComponent(behaviours[i % Types]);
            var holder = Activator.CreateInstance(holders[i % Types])!;
            _actions[i] = (Action)Delegate.CreateDelegate(typeof(Action), holder, holders[i % Types].GetMethod(nameof(IdleHolder<Zero>.Run))!);
        }
        Settle();
    }

    /// <summary>Started behaviours only: the Start phase has run and the update list is settled.</summary>
    private void Settle()
    {
        for (var i = 0; i < 3; i++) _engine!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark, BenchmarkCategory("one type")]
    public void Frame() => _engine!.RunFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("one type")]
    public void DelegateLoop() => CallAll();

    [Benchmark, BenchmarkCategory("50 types")]
    public void FrameOf50Types() => _engine!.RunFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("50 types")]
    public void DelegateLoopOf50Methods() => CallAll();

    private void CallAll()
    {
        var actions = _actions;
        for (var i = 0; i < actions.Length; i++) actions[i]();
    }

    /// <summary><paramref name="count"/> distinct value types: Zero, Next&lt;Zero&gt;, Next&lt;Next&lt;Zero&gt;&gt;, ...</summary>
    private static Type[] KeyTypes(int count)
    {
        var keys = new Type[count];
        keys[0] = typeof(Zero);
        for (var i = 1; i < count; i++) keys[i] = typeof(Next<>).MakeGenericType(keys[i - 1]);
        return keys;
    }

    private struct Zero;

    private struct Next<T> where T : struct;

    private sealed class IdleBehaviour : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    private sealed class IdleBehaviour<TKey> : Behaviour where TKey : struct
    {
        public TKey Key { get; private set; }

        // Uses its key type, so the JIT compiles an Update of its own for every key.
        protected internal override void Update() => Key = default;
    }

    private sealed class IdleHolder<TKey> where TKey : struct
    {
        public TKey Key { get; private set; }

        public void Run() => Key = default;
    }
}
