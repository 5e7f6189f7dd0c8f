using Qpnt.Engine;

namespace daFramework;

/// <summary>The runtime's helpers for swapping pictures into a skeleton.</summary>
public static class SkeletonRegions
{
    /// <summary>
    /// Copies a sprite's pixels into a texture of its own (32-bit RGBA, no mipmaps) with alpha
    /// premultiplied, as the skeleton's atlas pages are, and returns the region covering it.
    /// </summary>
    public static Sprite ToPremultipliedRegion(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.Rect;
        var (w, h) = ((int)r.Width, (int)r.Height);
        var texture = new Texture2D(w, h, sprite.Name);
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = sprite.Texture.GetPixel((int)r.X + x, (int)r.Y + y);
                pixels[y * w + x] = new Color32((byte)(p.R * p.A / 255), (byte)(p.G * p.A / 255), (byte)(p.B * p.A / 255), p.A);
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return new Sprite(sprite.Name, texture, new Rect(0, 0, w, h), sprite.Pivot);
    }
}
