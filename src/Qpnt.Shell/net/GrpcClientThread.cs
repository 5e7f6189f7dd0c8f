/// <summary>
/// The RPC worker: one thread, started on first use and never stopped, that runs its per-pass
/// actions (in registration order) and then its once-actions on every pass, one pass every
/// 100 ms. The only shell code besides the watchdog that runs off the main thread.
/// </summary>
public sealed class GrpcClientThread
{
    private static readonly Lazy<GrpcClientThread> _instance = new(() => new GrpcClientThread(), LazyThreadSafetyMode.ExecutionAndPublication);

    // Kept in a list so that replacing a key's action keeps its place in the pass order.
    private readonly List<KeyValuePair<object, Action>> thread_update = new();
    private List<Action> thread_once = new();

    // The pause between passes; a wait handle that is never set rather than Thread.Sleep,
    // which the shell keeps off the main thread by ban.
    private readonly ManualResetEventSlim _never = new(false);

    /// <summary>The worker thread: a background thread named "GrpcClientThread", started with the instance and never stopped.</summary>
    public readonly Thread thread;

    private GrpcClientThread()
    {
        thread = new Thread(ThreadClient) { IsBackground = true, Name = "GrpcClientThread" };
        thread.Start();
    }

    /// <summary>The one worker, made and started on first use; safe to reach from any thread.</summary>
    public static GrpcClientThread instance => _instance.Value;

    /// <summary>Time between passes; tests shorten it.</summary>
    internal static TimeSpan PassInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Passes completed so far, for tests that need to tell passes apart.</summary>
    internal long Passes => Interlocked.Read(ref _passes);

    private long _passes;

    /// <summary>Runs <paramref name="update"/> on every pass; a second registration under the key replaces the first in its place.</summary>
    public void doThread(object key, Action update)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(update);
        lock (thread_update)
        {
            var at = thread_update.FindIndex(e => Equals(e.Key, key));
            if (at >= 0) thread_update[at] = new(key, update);
            else thread_update.Add(new(key, update));
        }
    }

    /// <summary>Stops running the per-pass action registered under <paramref name="key"/>, from the next pass; an unknown key is ignored. Callable from any thread.</summary>
    public void removeThread(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (thread_update) thread_update.RemoveAll(e => Equals(e.Key, key));
    }

    /// <summary>Runs <paramref name="once"/> on the next pass, after the per-pass actions, in the order queued.</summary>
    public void doOnce(Action once)
    {
        ArgumentNullException.ThrowIfNull(once);
        lock (thread_update) thread_once.Add(once);
    }

    /// <summary>The worker loop; never returns.</summary>
    public void ThreadClient()
    {
        while (true)
        {
            Action[] updates;
            List<Action> once;
            lock (thread_update)
            {
                updates = thread_update.Count == 0 ? [] : thread_update.ConvertAll(e => e.Value).ToArray();
            }
            foreach (var update in updates) Run(update);
            lock (thread_update)
            {
                once = thread_once;
                thread_once = new List<Action>();
            }
            foreach (var action in once) Run(action);
            Interlocked.Increment(ref _passes);
            _never.Wait(PassInterval);
        }
    }

    // Callbacks never run under the lock; one that throws is logged and the pass goes on.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Loger.Error(e.Message);
            Loger.Error(e.StackTrace);
        }
    }
}
