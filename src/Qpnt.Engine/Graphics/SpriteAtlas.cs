namespace Qpnt.Engine;

/// <summary>One image holding many named sprites.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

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

    public string Name { get; }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public IReadOnlyCollection<Sprite> GetSprites() => _sprites.Values;
}
