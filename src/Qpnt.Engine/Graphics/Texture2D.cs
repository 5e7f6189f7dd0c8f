using StbImageSharp;

namespace Qpnt.Engine;

/// <summary>
/// An RGBA image with its pixels in memory. Rows run bottom-up: pixel (0, 0) is the lower-left
/// corner, and <see cref="GetPixels32"/> starts with the bottom row. Changes reach the screen
/// after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private Color32[] _pixels;

    /// <summary>A texture of <paramref name="width"/> by <paramref name="height"/> pixels, all transparent black. Throws when a size is not positive.</summary>
    /// <param name="width">Width in pixels, above 0.</param>
    /// <param name="height">Height in pixels, above 0.</param>
    /// <param name="name">The texture's name, for logs and errors.</param>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    /// <summary>The texture's name, usually the asset name it was loaded under; empty when none was given.</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Raised by <see cref="Apply"/>; renderers upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the renderer that uploaded the pixels; the engine never reads it.</summary>
    internal object? RendererHandle { get; set; }

    /// <summary>
    /// Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> for anything else, and
    /// for an image over the pixel budget (<see cref="ImageBudget"/>), checked from its header first.
    /// </summary>
    public static Texture2D FromEncoded(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        JpegHeaders.Check(data, name);
        ImageResult image;
        try
        {
            CheckBudget(data, name);
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"Image '{name}' could not be decoded: {e.Message}", e);
        }
        var texture = new Texture2D(image.Width, image.Height, name);
        // Decoders give rows top-down; textures keep them bottom-up.
        var src = image.Data;
        var stride = image.Width * 4;
        for (var y = 0; y < image.Height; y++)
        {
            var srcRow = (image.Height - 1 - y) * stride;
            for (var x = 0; x < image.Width; x++)
            {
                var o = srcRow + x * 4;
                texture._pixels[y * image.Width + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
            }
        }
        return texture;
    }

    // The declared size, read from the header, against the pixel budget. A PNG's own header is
    // read here: the decoder's header reader refuses sizes past its own limit with less to say.
    private static void CheckBudget(byte[] data, string name)
    {
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            ImageBudget.Check(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)), 1, $"Image '{name}'");
            return;
        }
        using var header = new MemoryStream(data, writable: false);
        if (ImageInfo.FromStream(header) is { } info) ImageBudget.Check(info.Width, info.Height, 1, $"Image '{name}'");
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), with (0, 0) at the lower-left corner. Throws when the point is outside the texture.</summary>
    /// <param name="x">Column from the left, 0 to <see cref="Width"/> - 1.</param>
    /// <param name="y">Row from the bottom, 0 to <see cref="Height"/> - 1.</param>
    public Color32 GetPixel(int x, int y)
    {
        CheckPoint(x, y);
        return _pixels[y * Width + x];
    }

    /// <summary>Sets the pixel at (<paramref name="x"/>, <paramref name="y"/>), with (0, 0) at the lower-left corner; the screen shows it after <see cref="Apply"/>. Throws when the point is outside the texture.</summary>
    /// <param name="x">Column from the left, 0 to <see cref="Width"/> - 1.</param>
    /// <param name="y">Row from the bottom, 0 to <see cref="Height"/> - 1.</param>
    /// <param name="color">The new pixel.</param>
    public void SetPixel(int x, int y, Color32 color)
    {
        CheckPoint(x, y);
        _pixels[y * Width + x] = color;
    }

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>The pixels themselves, bottom row first, for readers that must not copy.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Replaces every pixel, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {Width}x{Height}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    private void CheckPoint(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
    }

    /// <summary>The name and size, for logs.</summary>
    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
