using System.Globalization;
using System.Text.Json;

/// <summary>
/// A parsed JSON node as host messages and game code see it: objects keep their members in the
/// order of the text, and a number keeps its text, so an integer and a fraction stay apart and
/// large integers lose no digits. Nodes are read-only once made.
/// </summary>
public sealed partial class JsonValue
{
    private static readonly JsonValue[] NoItems = [];
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 128 };

    private readonly string? _text;
    private readonly bool _bool;
    private readonly List<KeyValuePair<string, JsonValue>>? _members;
    private readonly Dictionary<string, int>? _index;
    private readonly JsonValue[] _items = NoItems;

    /// <summary>The JSON null, shared.</summary>
    public static readonly JsonValue Null = new(JsonType.Null);

    private JsonValue(JsonType kind) => Kind = kind;

    private JsonValue(JsonType kind, string text) : this(kind) => _text = text;

    private JsonValue(bool value) : this(JsonType.Boolean) => _bool = value;

    private JsonValue(JsonValue[] items) : this(JsonType.Array) => _items = items;

    private JsonValue(List<KeyValuePair<string, JsonValue>> members) : this(JsonType.Object)
    {
        _members = members;
        _index = new Dictionary<string, int>(members.Count, StringComparer.Ordinal);
        for (var i = 0; i < members.Count; i++) _index[members[i].Key] = i;
    }

    /// <summary>What this node holds; the Is… properties test it.</summary>
    public JsonType Kind { get; }

    /// <summary>True for an object, whose members <see cref="Keys"/> and the name indexer reach.</summary>
    public bool IsObject => Kind == JsonType.Object;
    /// <summary>True for an array, whose elements the int indexer reaches.</summary>
    public bool IsArray => Kind == JsonType.Array;
    /// <summary>True for a string, which <see cref="GetString"/> reads.</summary>
    public bool IsString => Kind == JsonType.String;
    /// <summary>True for a number of any form; see <see cref="IsInt"/>, <see cref="IsLong"/> and <see cref="IsFraction"/> for which getter fits.</summary>
    public bool IsNumber => Kind == JsonType.Number;
    /// <summary>True for true or false, which <see cref="GetBool"/> reads.</summary>
    public bool IsBoolean => Kind == JsonType.Boolean;
    /// <summary>True for the JSON null.</summary>
    public bool IsNull => Kind == JsonType.Null;

    /// <summary>Members of an object, elements of an array; 0 for anything else.</summary>
    public int Count => _members?.Count ?? _items.Length;

    /// <summary>The member names of an object in the order of the text; empty for anything else.</summary>
    public IReadOnlyList<string> Keys => _members is null ? [] : _members.ConvertAll(static m => m.Key);

    /// <summary>The value of member <paramref name="name"/> of an object; throws naming the member when there is none.</summary>
    public JsonValue this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            if (_index is null)
                throw new InvalidOperationException($"JSON {Kind.ToString().ToLowerInvariant()} has no members; cannot read '{name}'.");
            return _index.TryGetValue(name, out var i)
                ? _members![i].Value
                : throw new KeyNotFoundException($"The JSON object has no member '{name}'.");
        }
    }

    /// <summary>Element <paramref name="index"/> of an array, or the value of an object's member at that position.</summary>
    public JsonValue this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The JSON {Kind.ToString().ToLowerInvariant()} has {Count} entries.");
            return _members is not null ? _members[index].Value : _items[index];
        }
    }

    /// <summary>Whether this is an object with a member <paramref name="name"/> (compared with case); false for any other kind.</summary>
    public bool ContainsKey(string name) => _index is not null && _index.ContainsKey(name);

    /// <summary>The member's value, or false when this is no object or has no such member.</summary>
    public bool TryGetValue(string name, out JsonValue value)
    {
        if (_index is not null && _index.TryGetValue(name, out var i))
        {
            value = _members![i].Value;
            return true;
        }
        value = Null;
        return false;
    }

    /// <summary>A number written without fraction and exponent, as JSON integers are.</summary>
    public bool IsInteger => Kind == JsonType.Number && _text!.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <summary>A number written with a fraction or an exponent.</summary>
    public bool IsFraction => Kind == JsonType.Number && !IsInteger;

    /// <summary>An integer that fits 32 bits.</summary>
    public bool IsInt => IsInteger && int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>An integer that fits 64 bits.</summary>
    public bool IsLong => IsInteger && long.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>The number as an int; throws when this is no number, or not an integer that fits 32 bits (test with <see cref="IsInt"/>).</summary>
    public int GetInt() => int.Parse(NumberText("an int"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The number as a long; throws when this is no number, or not an integer that fits 64 bits (test with <see cref="IsLong"/>).</summary>
    public long GetLong() => long.Parse(NumberText("a long"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The number as a double, read the same whatever the device's language; throws when this is no number.</summary>
    public double GetDouble() => double.Parse(NumberText("a double"), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The number as a float, read the same whatever the device's language; throws when this is no number.</summary>
    public float GetFloat() => float.Parse(NumberText("a float"), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The value of true or false; throws for any other kind (a string "true" included).</summary>
    public bool GetBool() => Kind == JsonType.Boolean
        ? _bool
        : throw new InvalidOperationException($"The JSON {Kind.ToString().ToLowerInvariant()} is not a boolean.");

    /// <summary>The characters of a string; throws for any other kind (use <see cref="ToString"/> for a text form of anything).</summary>
    public string GetString() => Kind == JsonType.String
        ? _text!
        : throw new InvalidOperationException($"The JSON {Kind.ToString().ToLowerInvariant()} is not a string.");

    private string NumberText(string what) => Kind == JsonType.Number
        ? _text!
        : throw new InvalidOperationException($"The JSON {Kind.ToString().ToLowerInvariant()} is not a number, so not {what}.");

    /// <summary>
    /// The text form: a string's characters, a number's own text, "true"/"false", "" for null,
    /// and the JSON text for objects and arrays.
    /// </summary>
    public override string ToString() => Kind switch
    {
        JsonType.String or JsonType.Number => _text!,
        JsonType.Boolean => _bool ? "true" : "false",
        JsonType.Null => "",
        _ => ToJson(),
    };

    /// <summary>A string node; null gives <see cref="Null"/>.</summary>
    public static JsonValue FromString(string? value) => value is null ? Null : new JsonValue(JsonType.String, value);

    /// <summary>The node true or false.</summary>
    public static JsonValue FromBool(bool value) => new(value);

    /// <summary>An integer number node, exact for every long.</summary>
    public static JsonValue FromNumber(long value) => new(JsonType.Number, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A number from a finite double in its shortest round-trip text; JSON has no NaN or infinity.</summary>
    public static JsonValue FromNumber(double value) => double.IsFinite(value)
        ? new JsonValue(JsonType.Number, value.ToString("R", CultureInfo.InvariantCulture))
        : throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers are finite.");

    /// <summary>An array node of <paramref name="items"/> in their order; later changes to the source do not reach it.</summary>
    public static JsonValue FromArray(IEnumerable<JsonValue> items) => new(items.ToArray());

    /// <summary>An object with the members in the given order; a repeated name keeps its first place and its last value.</summary>
    public static JsonValue FromMembers(IEnumerable<KeyValuePair<string, JsonValue>> members)
    {
        var list = new List<KeyValuePair<string, JsonValue>>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, value) in members)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (seen.TryGetValue(name, out var at)) list[at] = new(name, value ?? Null);
            else
            {
                seen[name] = list.Count;
                list.Add(new(name, value ?? Null));
            }
        }
        return new JsonValue(list);
    }
}
