
/// <summary>String maps to JSON, as host messages and servers take them.</summary>
public static class Util_Json
{
    /// <summary>A compact JSON object with one string member per entry, in the map's order; a null value (maps may hold them) is written as null.</summary>
    public static string toJson(Dictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return JsonValue.FromMembers(data.Select(static e => new KeyValuePair<string, JsonValue>(e.Key, JsonValue.FromString((string?)e.Value)))).ToJson();
    }

    /// <summary>The map as a JSON object node, members in the map's order (see <see cref="toJson"/>).</summary>
    public static JsonValue DictToJson(Dictionary<string, string> data) => JsonValue.Parse(toJson(data));
}
