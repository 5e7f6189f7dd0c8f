/*
 * Conversion starts in Convert, which tries references, then null, then picks a branch by the
 * target type. It calls itself for the items of arrays and lists. A nested object goes through
 * MemberWriter.Apply, which comes back to Convert for each member, so containers and objects may
 * nest in one another. The reference source is handed down unchanged through that recursion, and
 * nothing is kept between calls. Misfits surface as FormatException, which MemberWriter turns into
 * a warning and DescriptionJson.Get into an InvalidDataException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// Turns a JSON value of a template, scene or asset description into a value of a member's type:
/// numbers, text, enums by name, vectors and colours as arrays, arrays and lists, nested objects
/// by their public members, and references to assets and objects. A value that does not fit
/// throws <see cref="FormatException"/> saying what was expected.
/// </summary>
internal static class JsonValueConverter
{
    public const string AssetMarker = "$asset";
    public const string ObjectMarker = "$ref";

    /// <summary>
    /// The order of the tests matters: markers come before any type test, so a reference can fill a
    /// member of whatever type, and bool must be taken before the IsPrimitive test, which it would
    /// also pass.
    /// </summary>
    public static object? Convert(JsonElement e, Type type, IReferenceSource? refs)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // One marker member is enough to make the object a reference; its other members are
            // ignored, and the asset marker wins when both are present.
            if (e.TryGetProperty(AssetMarker, out var asset)) return ConvertAsset(asset, type, refs);
            if (e.TryGetProperty(ObjectMarker, out var path)) return ConvertObject(path, type, refs);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T>; a plain int or Vector2 refuses it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new FormatException($"null does not fit {type.Name}.");
            return null;
        }
        // Unwrapped only after the null test, which needs to know that the type was nullable. A
        // boxed int can be stored in an int? member, so the result needs no wrapping.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("text", e);
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected("true or false", e);
        if (type.IsEnum) return ConvertEnum(e, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ConvertNumber(e, type);
        if (type == typeof(Vector2)) return Vector(e, 2, out var v2) ? new Vector2(v2[0], v2[1]) : throw Expected("[x, y]", e);
        if (type == typeof(Vector3)) return Vector(e, 3, out var v3) ? new Vector3(v3[0], v3[1], v3[2]) : throw Expected("[x, y, z]", e);
        if (type == typeof(Vector4)) return Vector(e, 4, out var v4) ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : throw Expected("[x, y, z, w]", e);
        if (type == typeof(Quaternion)) return Vector(e, 4, out var q) ? new Quaternion(q[0], q[1], q[2], q[3]) : throw Expected("[x, y, z, w]", e);
        if (type == typeof(Rect)) return Floats(e, 4, new[] { "x", "y", "width", "height" }, out var r) ? new Rect(r[0], r[1], r[2], r[3]) : throw Expected("[x, y, width, height]", e);
        if (type == typeof(Color)) return ConvertColor(e);
        if (type == typeof(Color32)) return ConvertColor(e).ToColor32();
        if (type == typeof(object)) return Plain(e);
        if (type.IsArray) return ConvertArray(e, type.GetElementType()!, refs);
        if (ListElementType(type) is { } item) return ConvertList(e, type, item, refs);
        // Structs pass without a constructor test because reflection may not list a parameterless
        // one for them. Engine objects are kept out, so they come only from references and are not
        // created here.
        if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // A struct is boxed here; the members are set inside that same box, which is then
            // returned, so the writes are not lost on a copy.
            var instance = Activator.CreateInstance(type)!;
            // Stricter than the top level: the warning callback throws, so one unknown or
            // unfitting member rejects the whole nested object instead of being skipped.
            MemberWriter.Apply(instance, e, refs, ignore: null, warn: msg => throw new FormatException(msg));
            return instance;
        }
        throw new FormatException($"{type.Name} cannot be set from JSON ({e.ValueKind}); references need {{\"{AssetMarker}\": …}} or {{\"{ObjectMarker}\": …}}.");
    }

    private static object? ConvertAsset(JsonElement value, Type type, IReferenceSource? refs)
    {
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{AssetMarker}\" needs text such as \"bundle/asset\".");
        // DescriptionJson.Get passes no source, so a reference inside an atlas or similar
        // description ends here.
        if (refs is null) throw new FormatException("Asset references work only in templates and scenes.");
        return refs.Asset(AssetReference.Parse(value.GetString()!), type);
    }

    private static object? ConvertObject(JsonElement value, Type type, IReferenceSource? refs)
    {
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{ObjectMarker}\" needs a path of object names.");
        if (refs is null) throw new FormatException("Object references work only in templates and scenes.");
        return refs.Object(value.GetString()!, type);
    }

    private static object ConvertEnum(JsonElement e, Type type)
    {
        // A whole number is taken as the enum's value without checking that a name exists for it;
        // 1.5 fails TryGetInt64 and reaches the error below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var v)) return v!;
        throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Show(e)}.");
    }

    private static object ConvertNumber(JsonElement e, Type type)
    {
        // char counts as primitive but is written as text, so it is handled before the number
        // test.
        if (type == typeof(char))
            return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? s[0] : throw Expected("a one-character text", e);
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        try
        {
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(decimal)) return e.GetDecimal();
            // Going through decimal gives a range check and rounding to the nearest integer,
            // halves to even: 300 for a byte overflows and is reported, while 2.5 for an int
            // becomes 2.
            return System.Convert.ChangeType(e.GetDecimal(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception x) when (x is FormatException or OverflowException or InvalidCastException)
        {
            throw new FormatException($"{e.GetRawText()} does not fit {type.Name}.");
        }
    }

    private static Color ConvertColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && TryHex(e.GetString()!, out var hex)) return hex;
        // Three numbers mean an opaque colour, with alpha 1.
        if (e.ValueKind == JsonValueKind.Array && (e.GetArrayLength() is 3 or 4) && Floats(e, e.GetArrayLength(), Array.Empty<string>(), out var c))
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        throw Expected("[r, g, b, a] from 0 to 1 or \"#RRGGBB\" / \"#RRGGBBAA\"", e);
    }

    private static bool TryHex(string s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte appended, so both lengths unpack alike: "#FF8000"
        // becomes 0xFF8000FF, giving 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool Vector(JsonElement e, int n, out float[] values) => Floats(e, n, new[] { "x", "y", "z", "w" }, out values);

    /// <summary>
    /// Reads n floats from an array or from an object with the given names. After a false result
    /// the values may be partly filled and must not be used.
    /// </summary>
    private static bool Floats(JsonElement e, int n, string[] names, out float[] values)
    {
        values = new float[n];
        if (e.ValueKind == JsonValueKind.Array)
        {
            // An array must have exactly n items, whereas an object may leave members out.
            if (e.GetArrayLength() != n) return false;
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                values[i++] = x.GetSingle();
            }
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object || names.Length < n) return false;
        for (var i = 0; i < n; i++)
        {
            // A missing member stays 0, so {"y": 2} read as a Vector3 gives (0, 2, 0).
            if (!e.TryGetProperty(names[i], out var x)) continue;
            if (x.ValueKind != JsonValueKind.Number) return false;
            values[i] = x.GetSingle();
        }
        return true;
    }

    private static Array ConvertArray(JsonElement e, Type item, IReferenceSource? refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var array = Array.CreateInstance(item, e.GetArrayLength());
        var i = 0;
        // An item that does not fit throws out of the loop, so no partly filled array is returned.
        foreach (var x in e.EnumerateArray()) array.SetValue(Convert(x, item, refs), i++);
        return array;
    }

    private static object ConvertList(JsonElement e, Type type, Type item, IReferenceSource? refs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        // An interface cannot be created, so a List of the item type stands in for it; the other
        // type that gets here is List<T> itself.
        var listType = type.IsInterface ? typeof(List<>).MakeGenericType(item) : type;
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var x in e.EnumerateArray()) list.Add(Convert(x, item, refs));
        return list;
    }

    /// <summary>
    /// Matches these generic definitions exactly; a class derived from List&lt;T&gt; gives null and
    /// is not treated as a list.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Values for a member typed object: a number becomes a double, even 3. Arrays and objects are
    /// cloned so that they stay readable after their JsonDocument is disposed.
    /// </summary>
    private static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => e.Clone(),
    };

    private static FormatException Expected(string what, JsonElement e) => new($"expected {what}, got {Show(e)}.");

    private static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        // Longer text is cut to 37 characters plus the dots, so a message quotes at most 40.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
