using System.Runtime.CompilerServices;
using Qpnt.Engine;

/// <summary>
/// <c>await MainThreadHop.Next</c> continues in the main thread's inbox of the next frame,
/// whichever thread finished the operation before it: network code never touches shell state
/// or calls game code off the main thread.
/// </summary>
internal readonly struct MainThreadHop : INotifyCompletion
{
    public static MainThreadHop Next => default;

    public MainThreadHop GetAwaiter() => this;

    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => MainThread.Post(continuation);

    public void GetResult()
    {
    }
}
