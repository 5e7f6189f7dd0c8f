using StbImageSharp;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>An RGBA picture, rows top-down as on screen, decoded from a PNG.</summary>
public sealed class Picture
{
    private Picture(int width, int height, byte[] rgba, string path)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Path = path;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The PNG file it came from.</summary>
    public string Path { get; }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data, path);
    }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            var o = (y * Width + x) * 4;
            return new Color32(Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
        }
    }
}
