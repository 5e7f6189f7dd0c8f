namespace Manager;

#pragma warning disable CS8981 // the app's own lower-case name
/// <summary>Image kinds told apart by the first two bytes of a download.</summary>
public enum imagetype
{
    jpg = 0,
    gif = 1,
    bmp = 2,
    png = 3,
    webp = 4,
    outher = 5,
}
