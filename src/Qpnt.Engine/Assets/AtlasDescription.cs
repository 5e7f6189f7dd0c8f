using System.Numerics;
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// The JSON beside an atlas image: named regions with optional pivots and borders. Region
/// rectangles are given as image editors and packers show them, [x, y, width, height] with y
/// measured from the top of the image; sprites keep them from the bottom, as textures do.
/// </summary>
internal sealed class AtlasDescription
{
    private AtlasDescription(float pixelsPerUnit, IReadOnlyList<SpriteRegion> regions)
    {
        PixelsPerUnit = pixelsPerUnit;
        Regions = regions;
    }

    public float PixelsPerUnit { get; }

    public IReadOnlyList<SpriteRegion> Regions { get; }

    public static AtlasDescription Parse(ReadOnlyMemory<byte> json)
    {
        using var doc = DescriptionJson.Parse(json, "atlas description");
        var root = doc.RootElement;
        var ppu = DescriptionJson.Get(root, "pixelsPerUnit", 100f);
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("An atlas description needs a \"sprites\" array.");
        var regions = new List<SpriteRegion>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sprites.EnumerateArray())
        {
            var name = DescriptionJson.Get<string?>(s, "name", null);
            if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"Sprite {regions.Count} of the atlas description has no name.");
            if (!names.Add(name)) throw new InvalidDataException($"The atlas description names the sprite '{name}' twice.");
            if (!s.TryGetProperty("rect", out _)) throw new InvalidDataException($"Sprite '{name}' of the atlas description has no \"rect\".");
            var rect = DescriptionJson.Get(s, "rect", default(Rect), $"sprite '{name}'");
            var pivot = DescriptionJson.Get(s, "pivot", new Vector2(0.5f, 0.5f), $"sprite '{name}'");
            var border = DescriptionJson.Get(s, "border", Vector4.Zero, $"sprite '{name}'");
            regions.Add(new SpriteRegion(name, rect, pivot, border));
        }
        return new AtlasDescription(ppu, regions);
    }

    /// <summary>Says which region does not fit an image of the given size, or null when all do.</summary>
    public string? Check(int width, int height)
    {
        foreach (var r in Regions)
        {
            var x = r.TopLeftRect;
            if (x.X < 0 || x.Y < 0 || x.Width <= 0 || x.Height <= 0 || x.XMax > width || x.YMax > height)
                return $"sprite '{r.Name}' {x} is not inside the {width}x{height} image";
            var b = r.Border;
            if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > x.Width || b.Y + b.W > x.Height)
                return $"sprite '{r.Name}' borders {b} do not fit in {x.Width}x{x.Height}";
        }
        return null;
    }

    public SpriteAtlas Build(string name, Texture2D texture)
    {
        if (Check(texture.Width, texture.Height) is { } problem) throw new InvalidDataException($"Atlas '{name}': {problem}.");
        var sprites = Regions.Select(r => r.ToSprite(texture, PixelsPerUnit));
        return new SpriteAtlas(name, texture, sprites);
    }
}
