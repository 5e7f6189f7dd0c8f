using daFramework;

/// <summary>
/// RPC relayed through the host application: game code names the remote method and passes the
/// request as text; the host performs the call with the shell's headers and answers with a
/// "grpc" message. Answers are matched to waiting callbacks by method name, first in first out,
/// so the host must answer the calls of one method in the order it received them.
/// </summary>
/// <remarks>
/// The desktop host's encoding: "method" is a full gRPC method path ("/pkg.Service/Method"),
/// "msg" the request's serialized Protocol Buffers bytes in base64, and the answer's "msg" the
/// reply's bytes in base64. A failed call answers with "error", and the callback then gets the
/// text "null", which game code must treat as failure.
/// </remarks>
public static class GrpcClientJava
{
    private static readonly Dictionary<string, List<Action<string>?>> grpc_callbacks = new();

    // A waiting callback of a replaced domain would keep it loaded. It leaves an empty place, so
    // the host's later answers still reach the callers they belong to.
    static GrpcClientJava() => HotfixDomain.Disposing += domain =>
    {
        foreach (var waiting in grpc_callbacks.Values)
            for (var i = 0; i < waiting.Count; i++)
                if (waiting[i] is { } c && domain.Owns(c)) waiting[i] = null;
    };

    /// <summary>Listens for the host's answers; call once before the first relayed call.</summary>
    public static void Init() => daNative.AddListener("grpc", OnAnswer);

    /// <summary>Sends the call to the host; <paramref name="callback"/> gets the reply text (or "null") on the main thread.</summary>
    public static void GrpcToNative(string method, string msg, Action<string>? callback)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(msg);
        if (!grpc_callbacks.TryGetValue(method, out var waiting)) grpc_callbacks[method] = waiting = new();
        waiting.Add(callback);
        var map = GrpcClient.grpcHeadJava;
        var parts = GrpcClient.URL.Split(':');
        map["ip"] = parts[0];
        map["port"] = parts.Length > 1 ? parts[1] : "";
        map["msg"] = msg;
        daNative.SendToNative("grpc", method, map);
    }

    private static void OnAnswer(JsonValue answer)
    {
        var method = answer.TryGetValue("method", out var m) ? m.ToString() : "";
        if (!grpc_callbacks.TryGetValue(method, out var waiting))
        {
            Loger.Error("No Grpc Listener :" + method);
            return;
        }
        if (waiting.Count == 0) return;
        var callback = waiting[0];
        waiting.RemoveAt(0);
        if (callback is null) return;
        if (answer.TryGetValue("error", out var error))
        {
            Loger.Error(method + ":" + error);
            callback("null");
        }
        else if (answer.TryGetValue("msg", out var reply)) callback(reply.ToString());
        else callback("null");
    }

    /// <summary>Forgets every waiting callback, for tests.</summary>
    internal static void Reset() => grpc_callbacks.Clear();
}
