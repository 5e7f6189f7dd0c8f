using System.Globalization;
using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A parsed skeleton file (format in README.md): bones in a hierarchy, slots in draw order with
/// their setup attachment and colour, each slot's attachments, and the animations.
/// </summary>
public sealed class SkeletonModel
{
    /// <summary>A bone as the skeleton file sets it up.</summary>
    /// <param name="Name">The bone's name.</param>
    /// <param name="Parent">The parent's index in <see cref="Bones"/>, which lists parents first; -1 for the root.</param>
    /// <param name="X">The setup x relative to the parent, in skeleton units.</param>
    /// <param name="Y">The setup y relative to the parent, in skeleton units.</param>
    /// <param name="Rotation">The setup rotation, in degrees.</param>
    /// <param name="ScaleX">The setup horizontal scale; 1 is unscaled.</param>
    /// <param name="ScaleY">The setup vertical scale; 1 is unscaled.</param>
    public sealed record BoneSetup(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

    /// <summary>A slot as the skeleton file sets it up.</summary>
    /// <param name="Name">The slot's name.</param>
    /// <param name="Bone">The index in <see cref="Bones"/> of the bone it sits on.</param>
    /// <param name="Attachment">The attachment shown in the setup pose; null shows nothing.</param>
    /// <param name="Color">The setup tint.</param>
    public sealed record SlotSetup(string Name, int Bone, string? Attachment, Color Color);

    /// <summary>The bones' setups, parents before children.</summary>
    public List<BoneSetup> Bones { get; } = new();
    /// <summary>The slots' setups in draw order, first drawn first.</summary>
    public List<SlotSetup> Slots { get; } = new();

    /// <summary>Per slot index: attachment name → attachment.</summary>
    public List<Dictionary<string, SkeletonAttachment>> Attachments { get; } = new();

    /// <summary>The animations by name.</summary>
    public Dictionary<string, SkeletonAnimation> Animations { get; } = new();

    /// <summary>Parses the JSON text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    /// <param name="json">The skeleton's JSON export (bones, slots, skins, animations).</param>
    /// <param name="atlas">The atlas whose sprites the attachments name; null for a skeleton drawn without images.</param>
    public static SkeletonModel Parse(string json, SpriteAtlas? atlas = null)
    {
        var root = JsonValue.Parse(json);
        var model = new SkeletonModel();
        var boneIndex = new Dictionary<string, int>();
        foreach (var b in Items(root, "bones"))
        {
            var name = Text(b, "name");
            var parent = -1;
            if (Has(b, "parent") && !boneIndex.TryGetValue(Text(b, "parent"), out parent))
                throw new FormatException($"Bone '{name}' names the parent '{Text(b, "parent")}', which is not listed before it.");
            if (parent < 0 && model.Bones.Count > 0) throw new FormatException($"Bone '{name}' has no parent; only the first bone is the root.");
            if (!boneIndex.TryAdd(name, model.Bones.Count)) throw new FormatException($"Bone '{name}' is listed twice.");
            model.Bones.Add(new BoneSetup(name, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0), Num(b, "scaleX", 1), Num(b, "scaleY", 1)));
        }
        if (model.Bones.Count == 0) throw new FormatException("A skeleton needs at least one bone.");
        var slotIndex = new Dictionary<string, int>();
        foreach (var s in Items(root, "slots"))
        {
            var name = Text(s, "name");
            if (!boneIndex.TryGetValue(Text(s, "bone"), out var bone)) throw new FormatException($"Slot '{name}' names the unknown bone '{Text(s, "bone")}'.");
            if (!slotIndex.TryAdd(name, model.Slots.Count)) throw new FormatException($"Slot '{name}' is listed twice.");
            model.Slots.Add(new SlotSetup(name, bone, Has(s, "attachment") ? Text(s, "attachment") : null, ParseColor(Has(s, "color") ? Text(s, "color") : "ffffffff")));
            model.Attachments.Add(new Dictionary<string, SkeletonAttachment>());
        }
        if (Has(root, "skin"))
        {
            var skin = root["skin"];
            foreach (var slotName in skin.Keys)
            {
                if (!slotIndex.TryGetValue(slotName, out var slot)) throw new FormatException($"The skin names the unknown slot '{slotName}'.");
                foreach (var attachmentName in skin[slotName].Keys)
                {
                    var a = ParseAttachment(attachmentName, skin[slotName][attachmentName]);
                    a.Region = atlas?.GetSprite(a.RegionName);
                    model.Attachments[slot][attachmentName] = a;
                }
            }
        }
        if (Has(root, "animations"))
            foreach (var name in root["animations"].Keys)
                model.Animations[name] = SkeletonAnimation.Parse(name, root["animations"][name], boneIndex, slotIndex);
        return model;
    }

    private static SkeletonAttachment ParseAttachment(string name, JsonValue a)
    {
        var region = Has(a, "region") ? Text(a, "region") : name;
        var type = Has(a, "type") ? Text(a, "type") : "region";
        return type switch
        {
            "region" => new RegionAttachment(name, region, Num(a, "x", 0), Num(a, "y", 0), Num(a, "width", 0), Num(a, "height", 0), Num(a, "rotation", 0)),
            "mesh" => new MeshAttachment(name, region, Pairs(a, "vertices"), Pairs(a, "uvs"), Items(a, "triangles").Select(t => (int)Number(t)).ToArray()),
            _ => throw new FormatException($"Attachment '{name}' has the unknown type '{type}'."),
        };
    }

    internal static IEnumerable<JsonValue> Items(JsonValue obj, string key)
    {
        if (!Has(obj, key)) return Array.Empty<JsonValue>();
        var v = obj[key];
        if (!v.IsArray) throw new FormatException($"\"{key}\" must be a list.");
        return Enumerable.Range(0, v.Count).Select(i => v[i]);
    }

    internal static bool Has(JsonValue obj, string key) => obj.IsObject && obj.Keys.Contains(key);

    internal static string Text(JsonValue obj, string key) =>
        Has(obj, key) && obj[key].IsString ? obj[key].GetString() : throw new FormatException($"\"{key}\" must be text.");

    internal static float Num(JsonValue obj, string key, float fallback) => Has(obj, key) ? Number(obj[key]) : fallback;

    internal static float Number(JsonValue v) =>
        v.IsNumber && float.TryParse(v.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"{v} is not a number.");

    private static Vector2[] Pairs(JsonValue obj, string key)
    {
        var n = Items(obj, key).Select(Number).ToArray();
        if (n.Length % 2 != 0) throw new FormatException($"\"{key}\" must hold x, y pairs.");
        return Enumerable.Range(0, n.Length / 2).Select(i => new Vector2(n[2 * i], n[2 * i + 1])).ToArray();
    }

    /// <summary>"rrggbbaa" hex to a colour.</summary>
    internal static Color ParseColor(string hex)
    {
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour in rrggbbaa form.");
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
