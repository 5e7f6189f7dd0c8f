using System.Numerics;

namespace Qpnt.Engine;

/// <summary>One named region of an atlas description, its rectangle measured from the image's top.</summary>
internal sealed record SpriteRegion(string Name, Rect TopLeftRect, Vector2 Pivot, Vector4 Border)
{
    public Sprite ToSprite(Texture2D texture, float pixelsPerUnit)
    {
        var r = TopLeftRect;
        var bottomUp = new Rect(r.X, texture.Height - r.Y - r.Height, r.Width, r.Height);
        return new Sprite(Name, texture, bottomUp, Pivot, Border, pixelsPerUnit);
    }
}
