namespace Qpnt.Engine;

/// <summary>Posts continuations into the main thread's inbox; Send runs inline on the main thread.</summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread) d(state);
        else throw new InvalidOperationException("Send to the main thread would block; use Post.");
    }

    public override SynchronizationContext CreateCopy() => this;
}
