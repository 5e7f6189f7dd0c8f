using System.Collections;
using Qpnt.Engine;

namespace daFramework;

/// <summary>Decoding work of a download, run on the thread pool so no frame waits for it.</summary>
internal static class OffMainThread
{
    /// <summary>A routine that runs <paramref name="work"/> on the pool and then calls <paramref name="done"/> on the main thread with its result or its failure.</summary>
    public static IEnumerator Run<T>(Func<T> work, Action<T?, Exception?> done)
    {
        var task = Task.Run(work);
        yield return new WaitUntil(() => task.IsCompleted);
        if (task.IsCompletedSuccessfully) done(task.GetAwaiter().GetResult(), null); // completed: no wait
        else done(default, task.Exception?.InnerException ?? task.Exception);
    }
}
