using System.Buffers;
using System.Text;
using System.Text.Json;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The way from a host to the shell: JSON text delivered to <c>SendToGame</c> of the scene object
/// that carries the bridge, through the engine's host-message queue (safe from any thread).
/// </summary>
internal sealed class GameChannel
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Action<string> _deliver;

    /// <param name="bridgeObjectName">The scene object carrying the bridge component.</param>
    /// <param name="deliver">Where the texts go instead of the engine's queue (tests).</param>
    public GameChannel(string bridgeObjectName, Action<string>? deliver = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bridgeObjectName);
        BridgeObjectName = bridgeObjectName;
        _deliver = deliver ?? (json => HostMessages.Send(BridgeObjectName, "SendToGame", json));
    }

    public string BridgeObjectName { get; }

    /// <summary>Queues raw JSON text for the bridge; the bridge itself refuses what is no message.</summary>
    public void Send(string json) => _deliver(json);

    /// <summary>Queues a message object with "key" first, then what <paramref name="members"/> writes.</summary>
    public void Send(string key, Action<Utf8JsonWriter> members) => Send(Json(key, members));

    public static string Json(string key, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteString("key", key);
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
