/*
 * Turns JSON bytes into a ParsedTree in one recursive pass, followed by a check of object paths.
 * Both entry points call Read, which parses the text and hands each top object to Node; Node calls
 * itself for children and Entry for the transform and components, and Entry has Collect search the
 * values for references. One refs list and one paths list are passed down through all these calls
 * and filled in document order. Object paths are looked up only once the tree is complete.
 */
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// Parses template JSON (one object tree) and scene JSON (<c>{"roots": [...]}</c>) into nodes,
/// and lists the asset references they hold, so the engine can load those before instancing and
/// the bundler can turn them into dependencies. Object references are checked against the tree.
/// </summary>
internal static class TemplateReader
{
    public static ParsedTree ReadTemplate(ReadOnlyMemory<byte> json, string name) =>
        Read(json, $"Template '{name}'", scene: false);

    public static ParsedTree ReadScene(ReadOnlyMemory<byte> json, string name) =>
        Read(json, $"Scene '{name}'", scene: true);

    private static ParsedTree Read(ReadOnlyMemory<byte> json, string what, bool scene)
    {
        JsonElement root;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited files parse. The parser's
            // default depth limit of 64 also bounds the recursion in Node and Collect.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed when this block ends; every
            // ComponentEntry keeps an element of it.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not a JSON object.");
        var refs = new List<AssetReference>();
        var paths = new List<(string Path, string Where)>();
        var tops = new List<TemplateNode>();
        if (scene)
        {
            // An empty array passes and gives a scene without top objects.
            if (!root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{what} needs a \"roots\" array of objects.");
            foreach (var r in roots.EnumerateArray()) tops.Add(Node(r, what, "", refs, paths));
        }
        else tops.Add(Node(root, what, "", refs, paths));
        var tree = new ParsedTree(tops, refs.Distinct().ToArray(), scene);
        // This has to wait for the whole tree, because a path may name an object that comes later
        // in the JSON than the reference. The stored where lets the error name the referring
        // object.
        foreach (var (path, where) in paths)
            if (tree.Find(path) is null)
                throw new InvalidDataException($"{what}, {where}: \"{JsonValueConverter.ObjectMarker}\": \"{path}\" names no object of the {(scene ? "scene" : "template")}.");
        return tree;
    }

    private static TemplateNode Node(JsonElement e, string what, string parentPath, List<AssetReference> refs, List<(string, string)> paths)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: an object below '{parentPath}' is not a JSON object.");
        // A missing name becomes "SceneObject", while a JSON null becomes the empty string.
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "SceneObject";
        // The path serves error messages: "Button" under "Menu" gives "Menu/Button", and a top
        // object has just its name.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"object '{path}'";
        // A missing "active" means true.
        var active = !e.TryGetProperty("active", out var a) || (a.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? a.GetBoolean() : throw new InvalidDataException($"{what}, {where}: \"active\" must be true or false."));
        var layer = 0;
        // The cast to uint rejects negatives with the same comparison: -1 becomes 4294967295,
        // which is above 31. A fraction such as 1.5 fails TryGetInt32, and a missing layer stays
        // 0.
        if (e.TryGetProperty("layer", out var l) && (!l.TryGetInt32(out layer) || (uint)layer > 31))
            throw new InvalidDataException($"{what}, {where}: \"layer\" must be a number from 0 to 31.");
        ComponentEntry? transform = null;
        // A transform may omit its type, but if present it must be an object; JSON null is
        // refused, not read as absent.
        if (e.TryGetProperty("transform", out var t)) transform = Entry(t, what, where, typeRequired: false, refs, paths);
        var components = new List<ComponentEntry>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}, {where}: \"components\" must be an array.");
            foreach (var c in cs.EnumerateArray()) components.Add(Entry(c, what, where, typeRequired: true, refs, paths));
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}, {where}: \"children\" must be an array.");
            foreach (var c in ch.EnumerateArray()) children.Add(Node(c, what, path, refs, paths));
        }
        return new TemplateNode(name, active, layer, transform, components, children);
    }

    private static ComponentEntry Entry(JsonElement e, string what, string where, bool typeRequired, List<AssetReference> refs, List<(string, string)> paths)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}, {where}: a component is not a JSON object.");
        string? type = null;
        if (e.TryGetProperty("type", out var t))
        {
            // Checking the kind first keeps GetString from throwing on a number, so wrong kinds
            // and blank text end in the same error.
            type = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (string.IsNullOrWhiteSpace(type)) throw new InvalidDataException($"{what}, {where}: \"type\" must name a type.");
        }
        else if (typeRequired) throw new InvalidDataException($"{what}, {where}: a component has no \"type\".");
        Collect(e, what, $"{where}, {type ?? "transform"}", refs, paths);
        // Members is the whole object, "type" included, so whoever applies the values meets that
        // property too.
        return new ComponentEntry(type, e);
    }

    /// <summary>Walks member values for asset and object references.</summary>
    private static void Collect(JsonElement e, string what, string where, List<AssetReference> refs, List<(string, string)> paths)
    {
        // Strings, numbers, booleans and null match no case and end the walk.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // An object with a marker is a reference as a whole, so its other properties are
                // not walked. The asset marker is tested first and wins if both are present.
                if (e.TryGetProperty(JsonValueConverter.AssetMarker, out var asset))
                {
                    try
                    {
                        // GetString returns null for JSON null and throws
                        // InvalidOperationException for a number or object; the catch gives both
                        // the same error form as text that Parse rejects.
                        refs.Add(AssetReference.Parse(asset.GetString() ?? throw new FormatException("it is not text")));
                    }
                    catch (Exception x) when (x is FormatException or InvalidOperationException)
                    {
                        throw new InvalidDataException($"{what}, {where}: bad asset reference {asset.GetRawText()}: {x.Message}");
                    }
                    return;
                }
                if (e.TryGetProperty(JsonValueConverter.ObjectMarker, out var path))
                {
                    if (path.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{what}, {where}: \"{JsonValueConverter.ObjectMarker}\" must be a path of names.");
                    paths.Add((path.GetString()!, where));
                    return;
                }
                foreach (var p in e.EnumerateObject()) Collect(p.Value, what, where, refs, paths);
                return;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, what, where, refs, paths);
                return;
        }
    }
}
