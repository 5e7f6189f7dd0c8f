using daFramework;
using Google.Protobuf;

/// <summary>One queued RPC: the producer run on the worker, and the callback that gets its reply on the main thread.</summary>
public sealed class grpc_req
{
    /// <summary>The reply; null until the producer has run, or when it returned null.</summary>
    public IMessage? message;

    /// <summary>The producer: makes one blocking call on the worker thread and returns the reply.</summary>
    public da_delegate_IMessage action;

    /// <summary>Gets <see cref="message"/> on the main thread once the producer has run.</summary>
    public Action<IMessage?> result;

    /// <summary>A request not yet run; <see cref="message"/> stays null until the worker runs it.</summary>
    /// <param name="action">The producer, run on the worker thread.</param>
    /// <param name="result">Gets the reply on the main thread.</param>
    public grpc_req(da_delegate_IMessage action, Action<IMessage?> result)
    {
        this.action = action;
        this.result = result;
    }
}
