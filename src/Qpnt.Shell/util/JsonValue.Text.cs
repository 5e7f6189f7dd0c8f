/*
 * Converts between JSON text and the node tree, in both directions. Parse lets JsonDocument check
 * the text, then From copies it, depth first, into nodes that no longer depend on the document.
 * ToJson goes the other way: Write walks the tree recursively into a UTF-8 buffer, which is then
 * decoded to a string. Numbers pass through both ways as text, so 1.50 comes back as 1.50 and long
 * integers keep their digits.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

public sealed partial class JsonValue
{
    // Chinese texts in host messages and logs stay readable instead of becoming \u escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> with the position of the first fault.</summary>
    public static JsonValue Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The document is disposed on return, so From must copy out names, strings and number
        // texts; a node holding a JsonElement would fail later.
        using var doc = JsonDocument.Parse(json, ParseOptions);
        try
        {
            return From(doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            // The reader lets a \uD800-\uDFFF escape without its pair through; reading the text fails later.
            throw new JsonException("The JSON text has a string or member name with a lone surrogate escape (\\uD800 to \\uDFFF without its pair).", e);
        }
    }

    /// <summary>
    /// Recursion is bounded: text nested deeper than the 128 levels in ParseOptions is rejected
    /// before this runs.
    /// </summary>
    private static JsonValue From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                var members = new List<KeyValuePair<string, JsonValue>>();
                foreach (var p in e.EnumerateObject()) members.Add(new(p.Name, From(p.Value)));
                // Goes through FromMembers because EnumerateObject also yields repeated names:
                // {"a":1,"b":2,"a":3} becomes a=3, b=2.
                return FromMembers(members);
            case System.Text.Json.JsonValueKind.Array:
                var items = new JsonValue[e.GetArrayLength()];
                var i = 0;
                foreach (var item in e.EnumerateArray()) items[i++] = From(item);
                return new JsonValue(items);
            case System.Text.Json.JsonValueKind.String:
                return new JsonValue(JsonType.String, e.GetString()!);
            case System.Text.Json.JsonValueKind.Number:
                return new JsonValue(JsonType.Number, e.GetRawText());
            case System.Text.Json.JsonValueKind.True:
                return new JsonValue(true);
            case System.Text.Json.JsonValueKind.False:
                return new JsonValue(false);
            default:
                return Null;
        }
    }

    /// <summary>Compact JSON text; numbers are written with the text they were read with.</summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since disposing flushes its
        // pending bytes.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes this node at the writer's current position; flushing is left to the caller.
    /// </summary>
    internal void Write(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JsonType.Object:
                writer.WriteStartObject();
                foreach (var (name, value) in _members!)
                {
                    writer.WritePropertyName(name);
                    value.Write(writer);
                }
                writer.WriteEndObject();
                break;
            case JsonType.Array:
                writer.WriteStartArray();
                foreach (var item in _items) item.Write(writer);
                writer.WriteEndArray();
                break;
            case JsonType.String:
                writer.WriteStringValue(_text);
                break;
            case JsonType.Number:
                // Validation can be skipped because number texts come only from parsed JSON or
                // from FromNumber, which formats invariantly and refuses NaN and infinity.
                writer.WriteRawValue(_text!, skipInputValidation: true);
                break;
            case JsonType.Boolean:
                writer.WriteBooleanValue(_bool);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }
}
