using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// A region of a texture to draw: the whole texture or a region of an atlas, with a pivot and
/// the borders (left, bottom, right, top, in pixels) that sliced drawing keeps unscaled.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite over a region of <paramref name="texture"/>. Throws when the region is not inside the texture or the borders do not fit in it.</summary>
    /// <param name="name">The sprite's name; an atlas finds it by this name.</param>
    /// <param name="texture">The texture it is a region of.</param>
    /// <param name="rect">The region in texture pixels, origin at the lower-left corner; a positive size inside the texture.</param>
    /// <param name="pivot">The pivot as a fraction of the region; null for the centre (0.5, 0.5).</param>
    /// <param name="border">Left, bottom, right, top borders in pixels that sliced drawing keeps unscaled; none by default.</param>
    /// <param name="pixelsPerUnit">Texture pixels per unit of world size; 100 by default.</param>
    public Sprite(string name, Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite '{name}': {rect} is not inside the {texture.Width}x{texture.Height} texture.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite '{name}': borders {border} do not fit in {rect.Width}x{rect.Height}.");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    /// <summary>The sprite's name; an atlas finds it by this name.</summary>
    public string Name { get; }

    /// <summary>The texture the sprite is a region of; an atlas's sprites share its texture.</summary>
    public Texture2D Texture { get; }

    /// <summary>The region in texture pixels, origin at the lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture pixels per unit of world size (100 unless given).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>True when any border is set, so the sprite can be drawn sliced.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The name, region and texture name, for logs.</summary>
    public override string ToString() => $"Sprite '{Name}' {Rect} of {Texture.Name}";
}
