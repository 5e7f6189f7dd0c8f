using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using Grpc.Core;
using Grpc.Net.Client;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The desktop host's side of the shell's relayed RPC (the "grpc" message of <c>GrpcClientJava</c>):
/// performs the unary gRPC call named by the message's method against the gateway "ip":"port",
/// with the shell's eleven headers as call metadata, and answers with the "grpc" message the
/// shell matches to its waiting callback.
/// </summary>
/// <remarks>
/// Encoding agreed with game code: the method is a full gRPC path ("/pkg.Service/Method"); "msg"
/// carries the request's serialized Protocol Buffers bytes in base64, and the answer's "msg" the
/// reply's bytes in base64. Every failure (bad input, no connection, TLS refused, a gRPC status
/// other than OK, the time-out) answers with "error" instead. The call uses TLS with standard
/// certificate validation, unless the gateway is a loopback address and plain text is allowed.
/// Header values (the sign-in token among them) are sent, never logged.
/// </remarks>
public sealed class GrpcRelay : IDisposable
{
    private const string Channel = "desktop-host";

    /// <summary>The header entries of a "grpc" message that go out as call metadata, in the shell's order.</summary>
    public static readonly IReadOnlyList<string> HeaderNames =
        ["region", "os", "Uid", "tz", "did", "lang", "x-auth-token", "appsflyer-id", "version", "pkg", "idfa"];

    private static readonly Marshaller<byte[]> Bytes = Marshallers.Create(static b => b, static b => b);
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Made with the first call: a run that relays nothing never loads the gRPC client.
    private readonly Lock _gate = new();
    private Dictionary<string, GrpcChannel>? _channels;
    // Per method, the hand-over of its latest answer.
    private Dictionary<string, Task>? _answered;
    private bool _disposed;

    /// <param name="allowPlainTextOnLoopback">A loopback gateway (a local test server) is called without TLS.</param>
    public GrpcRelay(bool allowPlainTextOnLoopback = false) => AllowPlainTextOnLoopback = allowPlainTextOnLoopback;

    public bool AllowPlainTextOnLoopback { get; }

    /// <summary>How long one call may take before it answers with an error; the shell itself never gives up on a call.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Starts the call and hands the answer's JSON text to <paramref name="deliver"/> on a pool
    /// thread; the desktop host passes it on to the bridge through the host-message queue.
    /// </summary>
    public void Relay(string method, IReadOnlyList<KeyValuePair<string, string?>> map, Action<string> deliver)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(deliver);
        // The calls of one method run at once, but the shell matches answers to its waiting
        // callbacks by method, first in first out: each answer waits for the one before it.
        var call = CallAsync(method, map);
        lock (_gate)
        {
            _answered ??= new Dictionary<string, Task>(StringComparer.Ordinal);
            var before = _answered.GetValueOrDefault(method, Task.CompletedTask);
            var answered = Deliver(before, call, deliver);
            _answered[method] = answered;
            // The last answer of a method done: forget it, so the table holds only methods under way.
            _ = answered.ContinueWith(done =>
            {
                lock (_gate)
                    if (_answered.TryGetValue(method, out var last) && last == done) _answered.Remove(method);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Performs the call; the result is the answer message as JSON text, never an exception.</summary>
    public async Task<string> CallAsync(string method, IReadOnlyList<KeyValuePair<string, string?>> map, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(map);
        string? Get(string name) => map.LastOrDefault(e => e.Key == name).Value;
        var target = $"{Get("ip")}:{Get("port")}";
        try
        {
            var call = ParseMethod(method);
            var channel = ChannelFor(Get("ip"), Get("port"));
            var request = DecodeRequest(Get("msg"));
            var headers = new Metadata();
            AddHeaders(headers, Get);
            var options = new CallOptions(headers, DateTime.UtcNow + Timeout, cancel);
            var reply = await channel.CreateCallInvoker().AsyncUnaryCall(call, null, options, request).ConfigureAwait(false);
            return Answer(method, "msg", Convert.ToBase64String(reply));
        }
        catch (RpcException e)
        {
            EngineLog.Warning($"grpc {method} at {target} failed: {e.StatusCode} {e.Status.Detail}", Channel);
            return Answer(method, "error", $"{e.StatusCode}: {e.Status.Detail}");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            EngineLog.Warning($"grpc {method} at {target} failed: {e.Message}", Channel);
            return Answer(method, "error", e.Message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            if (_channels is null) return;
            foreach (var c in _channels.Values) c.Dispose();
            _channels.Clear();
        }
    }

    /// <summary>
    /// The eleven headers as call metadata. Metadata carries printable ASCII only, so any other
    /// value (a device named "Wohnzimmer-PC 客厅") goes percent-encoded as UTF-8 under its own
    /// name, and <see cref="EncodedHeadersName"/> lists the names so encoded, so a server decodes
    /// exactly those and a plain value that happens to hold "%41" stays as sent.
    /// </summary>
    internal static void AddHeaders(Metadata headers, Func<string, string?> value)
    {
        List<string>? encoded = null;
        foreach (var name in HeaderNames)
        {
            var key = name.ToLowerInvariant();
            var text = value(name) ?? "";
            if (!IsPrintableAscii(text))
            {
                text = Uri.EscapeDataString(text);
                (encoded ??= new List<string>()).Add(key);
            }
            headers.Add(key, text);
        }
        if (encoded is not null) headers.Add(EncodedHeadersName, string.Join(",", encoded));
    }

    /// <summary>The metadata entry naming, comma-separated, the headers whose values are percent-encoded UTF-8.</summary>
    public const string EncodedHeadersName = "qpnt-percent-encoded";

    private static bool IsPrintableAscii(string text)
    {
        foreach (var c in text)
            if (c is < ' ' or > '~') return false;
        return true;
    }

    private static async Task Deliver(Task before, Task<string> answer, Action<string> deliver)
    {
        await before.ConfigureAwait(false);
        var text = await answer.ConfigureAwait(false);
        try
        {
            deliver(text);
        }
        catch (Exception e)
        {
            // A failed hand-over must not hold back the answers behind it.
            EngineLog.Error("a relayed answer could not be handed to the shell: " + e.Message, Channel);
        }
    }

    private static Method<byte[], byte[]> ParseMethod(string path)
    {
        var parts = path.Split('/');
        if (parts.Length != 3 || parts[0] != "" || parts[1] == "" || parts[2] == "")
            throw new FormatException($"'{path}' is not a gRPC method path such as /pkg.Service/Method.");
        return new Method<byte[], byte[]>(MethodType.Unary, parts[1], parts[2], Bytes, Bytes);
    }

    private static byte[] DecodeRequest(string? msg)
    {
        try
        {
            return Convert.FromBase64String(msg ?? "");
        }
        catch (FormatException)
        {
            throw new FormatException("The request \"msg\" is not base64 text of the serialized message.");
        }
    }

    // One channel per gateway address: its HTTP/2 connection is shared by every call.
    private GrpcChannel ChannelFor(string? host, string? portText)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new FormatException("The gateway address has no host (\"ip\").");
        if (!int.TryParse(portText, out var port) || port is < 1 or > 65535)
            throw new FormatException($"The gateway port \"{portText}\" is not a number from 1 to 65535.");
        var plain = AllowPlainTextOnLoopback && IsLoopback(host);
        var hostPart = IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;
        var address = $"{(plain ? "http" : "https")}://{hostPart}:{port}";
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _channels ??= new Dictionary<string, GrpcChannel>();
            if (!_channels.TryGetValue(address, out var channel))
                _channels[address] = channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
                {
                    // Standard validation with the roots the user added; a refusal names its reason.
                    HttpHandler = new SocketsHttpHandler
                    {
                        SslOptions = { RemoteCertificateValidationCallback = TrustedRoots.Callback },
                        EnableMultipleHttp2Connections = true,
                    },
                });
            return channel;
        }
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    private static string Answer(string method, string member, string value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("key", "grpc");
            w.WriteString("method", method);
            w.WriteString(member, value);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
