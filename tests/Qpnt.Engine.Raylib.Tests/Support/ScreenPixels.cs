using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>
/// What the X server shows, read from its root window: the picture a person sees, which is the
/// last one presented (a screenshot of the platform reads the frame it is drawing instead).
/// </summary>
public sealed class ScreenPixels : IDisposable
{
    private const int ZPixmap = 2;
    private readonly nint _display;

    public ScreenPixels()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException($"Cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
    }

    /// <summary>The colour at a point of the window (window pixels, top left first).</summary>
    public Color32 At(int x, int y)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        XSync(_display, 0);
        var image = XGetImage(_display, XDefaultRootWindow(_display), (int)origin.X + x, (int)origin.Y + y, 1, 1, ulong.MaxValue, ZPixmap);
        if (image == 0) throw new InvalidOperationException($"The X server gave no picture at {x},{y}.");
        try
        {
            var rgb = XGetPixel(image, 0, 0);
            return new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        }
        finally
        {
            // The image's pixels, then the image itself (XDestroyImage is a macro over the two).
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern ulong XGetPixel(nint image, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
}
