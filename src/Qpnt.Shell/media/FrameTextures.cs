using System.Runtime.InteropServices;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Turns decoded canvases (rows from the top, as GIF and WebP store them) into textures, whose
/// rows run bottom-up, by writing the rows reversed so the image stands upright.
/// </summary>
internal static class FrameTextures
{
    public static Texture2D FromTopDown(ReadOnlySpan<Color32> canvas, int width, int height, string name)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
            canvas.Slice(y * width, width).CopyTo(pixels.AsSpan((height - 1 - y) * width, width));
        var texture = new Texture2D(width, height, name);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    public static Texture2D FromTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height, string name) =>
        FromTopDown(MemoryMarshal.Cast<byte, Color32>(rgba[..(width * height * 4)]), width, height, name);
}
