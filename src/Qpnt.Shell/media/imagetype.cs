namespace Manager;

#pragma warning disable CS8981 // the app's own lower-case name
/// <summary>Image kinds told apart by the first two bytes of a download.</summary>
public enum imagetype
{
    /// <summary>JPEG (starts with FF D8).</summary>
    jpg = 0,
    /// <summary>GIF (starts with "GI").</summary>
    gif = 1,
    /// <summary>BMP (starts with "BM").</summary>
    bmp = 2,
    /// <summary>PNG (starts with 89 50).</summary>
    png = 3,
    /// <summary>WebP (starts with "RI", a RIFF file).</summary>
    webp = 4,
    /// <summary>Any other first bytes: not an image the shell decodes.</summary>
    outher = 5,
}
