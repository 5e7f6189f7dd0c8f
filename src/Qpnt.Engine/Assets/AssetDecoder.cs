/*
 * Builds assets from entry bytes that are already in memory, one static method per kind of asset.
 * Textures, audio and fonts are told by their content, while materials, curves and sprite settings
 * are parsed as JSON and turned into objects before the document is disposed. The methods share no
 * state and call no sibling decoder, so their order is free, except that WholeSprite needs a
 * texture decoded beforehand. Content that a check here refuses ends in InvalidDataException.
 */
using System.Numerics;
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// Turns the bytes of one bundle entry into its asset object. Pure functions without engine
/// state, so they run on worker threads, and the bundler runs them to check its sources.
/// </summary>
internal static class AssetDecoder
{
    public static Texture2D Texture(string name, byte[] bytes) => Texture2D.FromEncoded(bytes, name);

    /// <summary>A sprite over a whole image, with pivot, borders and pixels per unit from its optional settings JSON.</summary>
    public static Sprite WholeSprite(string name, Texture2D texture, byte[]? settings)
    {
        // The same fallbacks as for atlas regions: centre pivot, no border, 100 pixels per unit.
        // Settings that give only "pivot" keep the other two.
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        var ppu = 100f;
        if (settings is not null)
        {
            using var doc = DescriptionJson.Parse(settings, "sprite settings");
            pivot = DescriptionJson.Get(doc.RootElement, "pivot", pivot);
            border = DescriptionJson.Get(doc.RootElement, "border", border);
            ppu = DescriptionJson.Get(doc.RootElement, "pixelsPerUnit", ppu);
        }
        // The range checks are left to the Sprite constructor. Its ArgumentOutOfRangeException
        // becomes InvalidDataException here because the bad value comes from the settings data,
        // not from the calling code.
        try
        {
            return new Sprite(name, texture, new Rect(0, 0, texture.Width, texture.Height), pivot, border, ppu);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException(e.Message);
        }
    }

    public static AudioClip Audio(string name, byte[] bytes)
    {
        // The format comes from the bytes, so the asset's name or extension plays no part. The
        // clip is given the bytes as they were read, together with the detected format.
        var format = AudioClip.DetectFormat(bytes)
            ?? throw new InvalidDataException($"Audio '{name}' is neither OGG, WAV nor MP3.");
        return new AudioClip(name, bytes, format);
    }

    public static Font Font(string name, byte[] bytes)
    {
        // Looks only at the length and the first four bytes; the tables of the font are not parsed
        // here.
        if (!IsFont(bytes)) throw new InvalidDataException($"Font '{name}' is neither a TrueType nor an OpenType font.");
        return new Font(name, bytes);
    }

    /// <summary>TrueType (0x00010000 or "true"), OpenType ("OTTO") or a collection ("ttcf").</summary>
    private static bool IsFont(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && (b[..4].SequenceEqual(new byte[] { 0, 1, 0, 0 }) || b[..4].SequenceEqual("true"u8)
            || b[..4].SequenceEqual("OTTO"u8) || b[..4].SequenceEqual("ttcf"u8));

    /// <summary>{"shader": "UI/Default", …}: the shader name, then any public member of the material by name.</summary>
    public static Material Material(string name, byte[] bytes)
    {
        using var doc = DescriptionJson.Parse(bytes, $"material '{name}'");
        // Read ahead of the other members because the Material constructor needs it; an empty
        // string is refused like a missing member.
        var shader = DescriptionJson.Get<string?>(doc.RootElement, "shader", null);
        if (string.IsNullOrEmpty(shader)) throw new InvalidDataException($"Material '{name}' names no \"shader\".");
        var material = new Material(name, shader);
        string? problem = null;
        // "shader" and "name" are skipped since the constructor already received the shader and
        // the asset's name. The callback keeps the first warning only, and the next line turns it
        // into a failure, so a material with a reported problem is not returned half filled.
        MemberWriter.Apply(material, doc.RootElement, refs: null, ignore: static m => m is "shader" or "name", warn: m => problem ??= m);
        if (problem is not null) throw new InvalidDataException($"Material '{name}': {problem}");
        return material;
    }

    /// <summary>{"keys": [{"time", "value", "inTangent", "outTangent"} or [time, value, in, out], …]}.</summary>
    public static AnimationCurve Curve(string name, byte[] bytes)
    {
        using var doc = DescriptionJson.Parse(bytes, $"curve '{name}'");
        if (!doc.RootElement.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"Curve '{name}' needs a \"keys\" array.");
        var list = new List<Keyframe>();
        foreach (var k in keys.EnumerateArray())
        {
            // Each pass adds exactly one key or throws, so the list's count is the zero-based
            // position of the current key: the third key is reported as "key 2".
            var where = $"curve '{name}' key {list.Count}";
            if (k.ValueKind == JsonValueKind.Array)
            {
                var n = k.GetArrayLength();
                // Tangents come as a pair or not at all. [0, 1] gives both tangents 0, [0, 1, 2,
                // "Infinity"] gives 2 in and a stepped out tangent, and three numbers are refused.
                if (n is not (2 or 4)) throw new InvalidDataException($"{where}: expected [time, value] or [time, value, inTangent, outTangent].");
                list.Add(new Keyframe(Number(k[0], where), Number(k[1], where), n == 4 ? Number(k[2], where) : 0f, n == 4 ? Number(k[3], where) : 0f));
                continue;
            }
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("time", out var time) || !k.TryGetProperty("value", out var value))
                throw new InvalidDataException($"{where}: a key needs \"time\" and \"value\".");
            // In the object form each tangent is optional by itself: a key with only "outTangent"
            // gets an in tangent of 0.
            list.Add(new Keyframe(Number(time, where), Number(value, where),
                k.TryGetProperty("inTangent", out var inT) ? Number(inT, where) : 0f,
                k.TryGetProperty("outTangent", out var outT) ? Number(outT, where) : 0f));
        }
        // The finished list is judged as a whole by the AnimationCurve constructor; an
        // ArgumentException, or a type derived from it, is reported as bad data with the curve's
        // name.
        try
        {
            return new AnimationCurve(list.ToArray());
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Curve '{name}': {e.Message}");
        }
    }

    /// <summary>Numbers of a curve key; "Infinity" and "-Infinity" as text give stepped keys.</summary>
    private static float Number(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String when e.GetString() == "Infinity" => float.PositiveInfinity,
        JsonValueKind.String when e.GetString() == "-Infinity" => float.NegativeInfinity,
        _ => throw new InvalidDataException($"{where}: {e.GetRawText()} is not a number."),
    };

    public static SkeletonData Skeleton(string name, byte[] bytes)
    {
        var text = TextAsset.Decode(bytes);
        try
        {
            // Parsed only to prove that the text is JSON. The document is dropped at the end of
            // the block, and the asset keeps the text itself.
            using var _ = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Skeleton data '{name}' is not valid JSON: {e.Message}");
        }
        return new SkeletonData(name, text);
    }
}
