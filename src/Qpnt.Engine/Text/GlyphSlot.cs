namespace Qpnt.Engine;

/// <summary>
/// A glyph's pixels in the atlas: its page and pixel rectangle (origin bottom-left). Texture
/// coordinates are taken from the page's current size, which grows.
/// </summary>
internal readonly record struct GlyphSlot(Texture2D? Page, int X, int Y, int Width, int Height)
{
    public float U0 => Page is null ? 0f : (float)X / Page.Width;

    public float V0 => Page is null ? 0f : (float)Y / Page.Height;

    public float U1 => Page is null ? 0f : (float)(X + Width) / Page.Width;

    public float V1 => Page is null ? 0f : (float)(Y + Height) / Page.Height;
}
