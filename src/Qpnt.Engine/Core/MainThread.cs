using System.Collections.Concurrent;

namespace Qpnt.Engine;

/// <summary>
/// The main thread's inbox. Work finished elsewhere (sockets, HTTP, file loads, decoders) is posted
/// here and runs inside the next frame, on the main thread, before any behaviour's Start or Update.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
    private static int _mainThreadId = -1;
    // Set by a post while the main thread idles in WaitForPost; a post costs one read otherwise.
    private static readonly ManualResetEventSlim Posted = new(false, spinCount: 0);
    private static int _idling;

    /// <summary>The synchronization context of the main thread: <c>await</c> resumes inside a frame.</summary>
    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    /// <summary>True on the thread that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True when an engine runs its frames on a thread other than the caller's.</summary>
    public static bool IsOffMainThread => _mainThreadId != -1 && !IsMainThread;

    /// <summary>Throws when called off the main thread; main-thread-only objects call it before a change.</summary>
    public static void EnsureMainThread()
    {
        if (IsOffMainThread)
            throw new InvalidOperationException("This engine object may only be used on the main thread.");
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame. Callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue((static s => ((Action)s!)(), action));
        WakeIdler();
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        Queue.Enqueue((callback, state));
        WakeIdler();
    }

    private static void WakeIdler()
    {
        if (Volatile.Read(ref _idling) != 0) Posted.Set();
    }

    /// <summary>
    /// Idles between frames until something is posted or <paramref name="timeout"/> has passed,
    /// whichever comes first; returns at once when posts are already waiting. A loop that only
    /// waits for work finished elsewhere wakes as soon as it arrives instead of after a fixed sleep.
    /// </summary>
    public static void WaitForPost(TimeSpan timeout)
    {
        Posted.Reset();
        Interlocked.Exchange(ref _idling, 1);
        try
        {
            if (Queue.IsEmpty) Posted.Wait(timeout);
        }
        finally
        {
            Volatile.Write(ref _idling, 0);
        }
    }

    /// <summary>Number of posts waiting for the next frame.</summary>
    public static int Pending => Queue.Count;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Unbind() => _mainThreadId = -1;

    /// <summary>
    /// Runs what was posted before this call began; posts made while draining wait for the next
    /// frame, so a continuation that posts again cannot starve the frame.
    /// </summary>
    internal static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
