/*
 * Plans one source folder: Plan walks its files, sends options, images, image descriptions and
 * other assets down separate paths, and fills a PlannedBundle with index records, archive entries,
 * listed dependencies and parsed trees. Bad content surfaces as a BuildError naming the file,
 * while I/O errors pass through to the caller. Working state lives in the plan and in locals of
 * Plan, so several folders can be planned in parallel. Nothing is written here; the builder packs
 * the recorded entries later.
 */
using System.Text.Json;
using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// Turns a bundle folder's files into index records, checking each file the way the engine will
/// read it: images are decoded, descriptions, templates and scenes parsed, audio and fonts
/// recognised. The first bad file stops the build with a message naming it.
/// </summary>
internal static class BundlePlanner
{
    /// <summary>The per-folder options file, not an asset: <c>{"dependencies": ["common", …]}</c>.</summary>
    public const string OptionsFile = "bundle.json";

    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>
    /// Matched against the end of the name, ignoring case. A plain data.json matches none of these
    /// and becomes the text asset "data".
    /// </summary>
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    {
        (".template.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".mat.json", AssetKind.Material),
        (".curve.json", AssetKind.AnimationCurve),
        (".skel.json", AssetKind.SkeletonData),
        (".ogg", AssetKind.Audio),
        (".wav", AssetKind.Audio),
        (".mp3", AssetKind.Audio),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
    };

    public static PlannedBundle Plan(BundleSource source)
    {
        var plan = new PlannedBundle(source);
        // Ignores case so that an image finds its description however either is written: Hero.PNG
        // looks up Hero.sprite.json and gets hero.sprite.json.
        var byName = source.Files.ToDictionary(f => Path.GetFileName(f), f => f, StringComparer.OrdinalIgnoreCase);
        // Maps each name and kind already recorded to the file that gave it, so that a duplicate's
        // error can name both files.
        var seen = new Dictionary<(string, AssetKind), string>();
        foreach (var file in source.Files)
        {
            var fileName = Path.GetFileName(file);
            var shown = Path.Combine(source.Folder, fileName);
            if (fileName.Equals(OptionsFile, StringComparison.OrdinalIgnoreCase))
            {
                ReadOptions(plan, file, shown);
                continue;
            }
            // A description gets no record of its own at this point: PlanImage reads it when the
            // walk reaches the image. This branch only makes sure such an image exists, since
            // otherwise the description would be skipped without a word.
            if (Ends(fileName, ".atlas.json") || Ends(fileName, ".sprite.json"))
            {
                var stem = fileName[..^(Ends(fileName, ".atlas.json") ? ".atlas.json" : ".sprite.json").Length];
                if (!ImageExtensions.Any(x => byName.ContainsKey(stem + x)))
                    throw new BuildError($"{shown}: no image {stem}.png or {stem}.jpg beside it to describe.");
                continue;
            }
            var image = ImageExtensions.FirstOrDefault(x => Ends(fileName, x));
            if (image is not null)
            {
                PlanImage(plan, file, fileName, fileName[..^image.Length], byName, seen, shown);
                continue;
            }
            var (kind, name) = Classify(fileName);
            var entry = Entry(plan, file);
            Add(plan, seen, new AssetRecord(name, kind, entry), shown);
            Check(plan, kind, name, file, shown);
        }
        return plan;
    }

    /// <summary>
    /// Gives the kind and the asset name without its suffix: hero.skel.json is the skeleton "hero",
    /// notes.v2.txt the text "notes.v2". A name that is nothing but a suffix, such as ".ogg", fails
    /// the length test and, with its only dot at index 0, stays whole as text.
    /// </summary>
    private static (AssetKind, string) Classify(string fileName)
    {
        // Symbols keep their whole name, so HotFixProject.pdb sits beside the code asset HotFixProject.
        if (IsSymbols(fileName)) return (AssetKind.Text, fileName);
        foreach (var (suffix, kind) in Suffixes)
            if (Ends(fileName, suffix) && fileName.Length > suffix.Length) return (kind, fileName[..^suffix.Length]);
        var dot = fileName.LastIndexOf('.');
        return (AssetKind.Text, dot > 0 ? fileName[..dot] : fileName);
    }

    /// <summary>A portable symbol file (NAME.pdb): packed as the text asset NAME.pdb, or left out by a build without symbols.</summary>
    public static bool IsSymbols(string fileName) => Ends(fileName, ".pdb") && fileName.Length > ".pdb".Length;

    /// <summary>
    /// Makes several records from one image, all sharing its archive entry. With an atlas of three
    /// regions, ui.png gives a texture and an atlas named "ui" and three sprites, five records in
    /// all; without an atlas it gives a texture and one sprite of the same name.
    /// </summary>
    private static void PlanImage(PlannedBundle plan, string file, string fileName, string name, Dictionary<string, string> byName,
        Dictionary<(string, AssetKind), string> seen, string shown)
    {
        var entry = Entry(plan, file);
        Texture2D texture;
        try
        {
            // Decoding the whole image exposes damaged data and yields the width and height that
            // the atlas check needs.
            texture = AssetDecoder.Texture(name, File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            throw new BuildError($"{shown}: not a readable PNG or JPEG image ({Inner(e)}).");
        }
        byName.TryGetValue(name + ".atlas.json", out var atlasFile);
        byName.TryGetValue(name + ".sprite.json", out var spriteFile);
        if (atlasFile is not null && spriteFile is not null)
            throw new BuildError($"{shown}: it has both {name}.atlas.json and {name}.sprite.json; an image is an atlas or one sprite, not both.");
        Add(plan, seen, new AssetRecord(name, AssetKind.Texture, entry), shown);
        if (atlasFile is not null)
        {
            var data = Entry(plan, atlasFile);
            var atlasShown = Path.Combine(plan.Source.Folder, Path.GetFileName(atlasFile));
            var description = Guard(atlasShown, () => AtlasDescription.Parse(File.ReadAllBytes(atlasFile)));
            if (description.Check(texture.Width, texture.Height) is { } problem) throw new BuildError($"{atlasShown}: {problem}.");
            Add(plan, seen, new AssetRecord(name, AssetKind.SpriteAtlas, entry, data), atlasShown);
            // The region name appears twice: as the asset's name and as the region to take from
            // the atlas. A region named like another sprite in the folder is refused by Add.
            foreach (var r in description.Regions)
                Add(plan, seen, new AssetRecord(r.Name, AssetKind.Sprite, entry, data, r.Name), atlasShown);
            return;
        }
        string? settings = null;
        if (spriteFile is not null)
        {
            settings = Entry(plan, spriteFile);
            var spriteShown = Path.Combine(plan.Source.Folder, Path.GetFileName(spriteFile));
            // The sprite is built only to validate the settings against the texture; the result is
            // dropped.
            Guard(spriteShown, () => AssetDecoder.WholeSprite(name, texture, File.ReadAllBytes(spriteFile)));
        }
        Add(plan, seen, new AssetRecord(name, AssetKind.Sprite, entry, settings), shown);
    }

    /// <summary>
    /// Audio and fonts are recognised from their first bytes, the other kinds listed are parsed
    /// whole. Text has no case and passes unchecked.
    /// </summary>
    private static void Check(PlannedBundle plan, AssetKind kind, string name, string file, string shown)
    {
        switch (kind)
        {
            case AssetKind.Audio: Guard(shown, () => AssetDecoder.Audio(name, Head(file))); break;
            case AssetKind.Font: Guard(shown, () => AssetDecoder.Font(name, Head(file))); break;
            case AssetKind.Material: Guard(shown, () => AssetDecoder.Material(name, File.ReadAllBytes(file))); break;
            case AssetKind.AnimationCurve: Guard(shown, () => AssetDecoder.Curve(name, File.ReadAllBytes(file))); break;
            case AssetKind.SkeletonData: Guard(shown, () => AssetDecoder.Skeleton(name, File.ReadAllBytes(file))); break;
            case AssetKind.Template:
            case AssetKind.Scene:
                var bytes = File.ReadAllBytes(file);
                var tree = Guard(shown, () => kind == AssetKind.Scene ? TemplateReader.ReadScene(bytes, name) : TemplateReader.ReadTemplate(bytes, name));
                // The references and the tree stay in the plan together with the file's shown
                // name, so later steps over all bundles can still name the file.
                foreach (var r in tree.References) plan.References.Add((r, shown));
                plan.Trees.Add((tree, file, shown));
                break;
        }
    }

    /// <summary>
    /// Wrong JSON shapes, such as an array at the root or a number as a dependency, make the JSON
    /// calls throw InvalidOperationException, so one catch covers them along with syntax errors.
    /// The BuildError for an unknown setting is neither type and leaves with its own message.
    /// </summary>
    private static void ReadOptions(PlannedBundle plan, string file, string shown)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "dependencies") throw new BuildError($"{shown}: unknown setting \"{p.Name}\"; only \"dependencies\" is read.");
                foreach (var d in p.Value.EnumerateArray())
                    plan.Listed.Add((SourceScanner.BundleName(d.GetString() ?? throw new InvalidOperationException("a dependency is not a name")), shown));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BuildError($"{shown}: expected {{\"dependencies\": [\"bundle\", …]}} ({e.Message}).");
        }
    }

    /// <summary>
    /// A name must be unique within its kind only, so a texture and a sprite may both be "hero".
    /// Templates and scenes are recorded but kept out of the names that can be referenced.
    /// </summary>
    private static void Add(PlannedBundle plan, Dictionary<(string, AssetKind), string> seen, AssetRecord record, string shown)
    {
        if (seen.TryGetValue((record.Name, record.Kind), out var first))
            throw new BuildError($"{shown}: the {BundleFormat.KindName(record.Kind)} '{record.Name}' is already given by {first}.");
        seen[(record.Name, record.Kind)] = shown;
        plan.Records.Add(record);
        if (record.Kind is not (AssetKind.Template or AssetKind.Scene)) plan.ReferenceableNames.Add(record.Name);
    }

    /// <summary>
    /// Registers the file for packing under its bare name and returns the archive path that records
    /// use to point at it.
    /// </summary>
    private static string Entry(PlannedBundle plan, string file)
    {
        var entry = BundleFormat.AssetFolder + Path.GetFileName(file);
        plan.Entries[entry] = file;
        return entry;
    }

    /// <summary>
    /// Turns only InvalidDataException into a BuildError; a failed read goes on as it is and is
    /// reported by the builder.
    /// </summary>
    private static T Guard<T>(string shown, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (InvalidDataException e)
        {
            throw new BuildError($"{shown}: {e.Message}");
        }
    }

    /// <summary>Enough of a file to recognise its format.</summary>
    private static byte[] Head(string file)
    {
        using var s = File.OpenRead(file);
        // Capped at the file's length because ReadExactly throws when the stream ends early: a
        // 10-byte file gives 10 bytes, an empty one an empty array.
        var buffer = new byte[Math.Min(64, s.Length)];
        s.ReadExactly(buffer);
        return buffer;
    }

    private static bool Ends(string fileName, string suffix) => fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Prefers the wrapped exception's message, which tells the cause, and falls back to the outer
    /// one.
    /// </summary>
    private static string Inner(Exception e) => e.InnerException?.Message ?? e.Message;
}
