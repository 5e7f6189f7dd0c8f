using daFramework;
using Google.Protobuf;

/// <summary>One queued RPC: the producer run on the worker, and the callback that gets its reply on the main thread.</summary>
public sealed class grpc_req
{
    /// <summary>The reply; null until the producer has run, or when it returned null.</summary>
    public IMessage? message;

    public da_delegate_IMessage action;

    public Action<IMessage?> result;

    public grpc_req(da_delegate_IMessage action, Action<IMessage?> result)
    {
        this.action = action;
        this.result = result;
    }
}
