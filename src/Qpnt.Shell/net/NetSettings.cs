using System.Net;

namespace Qpnt.Shell;

/// <summary>
/// Server-communication settings the embedding program may change before game code starts:
/// the RPC gateway's default host, the package identifier sent with every RPC, and the proxy
/// that event-style WebSocket connections tunnel through.
/// </summary>
public static class NetSettings
{
    private static string _gatewayHost = "gateway.quillpoint.veltrano.com";
    private static string _packageId = "com.veltrano.quillpoint";

    /// <summary>The RPC gateway host used when game code names none (<c>GrpcClient.def_IP</c> starts with it).</summary>
    public static string GatewayHost
    {
        get => _gatewayHost;
        set => _gatewayHost = NotBlank(value, "The default RPC gateway host");
    }

    /// <summary>The host application's package identifier (<c>GrpcClient.head_pkg</c> starts with it).</summary>
    public static string PackageIdentifier
    {
        get => _packageId;
        set => _packageId = NotBlank(value, "The package identifier");
    }

    /// <summary>
    /// The proxy for <c>WebSocketClient2</c> connections, with its credentials; null connects
    /// directly. Connections opened after a change use the new value.
    /// </summary>
    public static WebProxy? WebSocketProxy { get; set; }

    private static string NotBlank(string value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException(what + " cannot be empty.", nameof(value)) : value;
}
