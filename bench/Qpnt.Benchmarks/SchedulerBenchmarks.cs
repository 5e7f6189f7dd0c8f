using BenchmarkDotNet.Attributes;
using daFramework;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The frame scheduler's delayed calls and per-frame callbacks, each against its floor: a
/// <see cref="PriorityQueue{TElement, TPriority}"/> for delayed calls, a plain delegate loop for
/// per-frame callbacks, and a list sorted at insertion by a scan from its end (the obvious
/// structure for the scheduler's ordering rules) for insertion among many pending calls.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const int Burst = 100_000;
    private const int Callbacks = 10_000;
    private const int Inserted = 1_000;

    private EngineRuntime? _engine;
    private Action _noop = () => { };
    private Action<float>[] _perFrame = [];
    private float[] _delays = [];
    private readonly object _burstKey = new();
    private readonly object _insertKey = new();
    private readonly PriorityQueue<Action, (float, long)> _queue = new();
    private SortedByScan _sorted = new();

    /// <summary>Delayed calls already pending when the insertion benchmarks run.</summary>
    [Params(0, 10_000, 100_000)]
    public int Pending;

    [GlobalSetup]
    public void Setup()
    {
        // A frozen clock: however many frames run, the far-future calls never fall due, while
        // calls with delay 0 still do.
        da_update.TimeScale = 0f;
        da_update.TotalTime = 0f;
        EngineLog.ConsoleEnabled = false;
        _engine = new EngineRuntime(new HeadlessPlatform());
        new SceneObject("da_update").AddComponent<da_update>();
        _perFrame = new Action<float>[Callbacks];
        for (var i = 0; i < Callbacks; i++)
        {
            var n = i;
            _perFrame[i] = dt => _ = n;
            da_update.doUpdate(new object(), _perFrame[i]);
        }
        var random = new Random(1);
        _sorted = new SortedByScan();
        var pendingKey = new object();
        // Pending calls far in the future, at random times, so nothing runs during the benchmarks.
        for (var i = 0; i < Pending; i++)
        {
            var due = 1_000f + (float)random.NextDouble() * 1_000f;
            da_update.doLater(pendingKey, _noop, due);
            _sorted.Add(pendingKey, due, _noop);
        }
        _delays = new float[Inserted];
        for (var i = 0; i < Inserted; i++) _delays[i] = 1_000f + (float)random.NextDouble() * 1_000f;
        for (var i = 0; i < 3; i++) _engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        da_update.TimeScale = 1f;
        EngineLog.ConsoleEnabled = true;
    }

    /// <summary>A frame: 10,000 per-frame callbacks and the rest of the frame step (no pending call is due).</summary>
    [Benchmark]
    [BenchmarkCategory("frame")]
    public void FrameWith10kCallbacks() => _engine!.RunFrame();

    [Benchmark]
    [BenchmarkCategory("frame")]
    public void DelegateLoop10k()
    {
        var callbacks = _perFrame;
        for (var i = 0; i < callbacks.Length; i++) callbacks[i](0.016f);
    }

    /// <summary>100,000 calls with delay 0 registered in one frame, and the pass that runs them all.</summary>
    [Benchmark]
    [BenchmarkCategory("burst")]
    public void DoLater100kAndPass()
    {
        for (var i = 0; i < Burst; i++) da_update.doLater(_burstKey, _noop, 0f);
        _engine!.RunFrame();
    }

    [Benchmark]
    [BenchmarkCategory("burst")]
    public void PriorityQueue100k()
    {
        var now = da_update.TotalTime;
        for (var i = 0; i < Burst; i++) _queue.Enqueue(_noop, (now, i));
        while (_queue.TryDequeue(out var call, out _)) call();
    }

    /// <summary>1,000 calls at random future times among the pending ones, then cleared by their key.</summary>
    [Benchmark]
    [BenchmarkCategory("insert")]
    public void SchedulerInsert1k()
    {
        for (var i = 0; i < _delays.Length; i++) da_update.doLater(_insertKey, _noop, _delays[i]);
        da_update.ClearLater(_insertKey);
    }

    [Benchmark]
    [BenchmarkCategory("insert")]
    public void SortedListInsert1k()
    {
        for (var i = 0; i < _delays.Length; i++) _sorted.Add(_insertKey, da_update.TotalTime + _delays[i], _noop);
        _sorted.Clear(_insertKey);
    }

    /// <summary>The list the ordering rules suggest: latest first, inserted by a scan from the end, cleared by a scan.</summary>
    private sealed class SortedByScan
    {
        private readonly List<(object Key, float EndTime, Action Call)> _list = new();

        public void Add(object key, float endTime, Action call)
        {
            var i = _list.Count - 1;
            while (i >= 0 && !(_list[i].EndTime > endTime)) i--;
            _list.Insert(i + 1, (key, endTime, call));
        }

        public void Clear(object key) => _list.RemoveAll(e => ReferenceEquals(e.Key, key));
    }
}
