namespace Qpnt.Engine;

/// <summary>One image holding many named sprites.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>An atlas of <paramref name="sprites"/>, all regions of <paramref name="texture"/>. Throws when a sprite is of another texture or a name comes twice.</summary>
    /// <param name="name">The atlas's name, usually the asset name.</param>
    /// <param name="texture">The image every sprite is a region of.</param>
    /// <param name="sprites">The sprites, with distinct names.</param>
    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        foreach (var s in sprites)
        {
            if (s.Texture != texture) throw new ArgumentException($"Sprite '{s.Name}' is not a region of atlas '{name}'.", nameof(sprites));
            if (!_sprites.TryAdd(s.Name, s)) throw new ArgumentException($"Atlas '{name}' names the sprite '{s.Name}' twice.", nameof(sprites));
        }
    }

    /// <summary>The atlas's name, usually the asset name it was loaded under.</summary>
    public string Name { get; }

    /// <summary>The image every sprite of the atlas is a region of.</summary>
    public Texture2D Texture { get; }

    /// <summary>How many sprites the atlas holds.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Every sprite of the atlas, in no set order.</summary>
    public IReadOnlyCollection<Sprite> GetSprites() => _sprites.Values;
}
