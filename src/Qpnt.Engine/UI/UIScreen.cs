namespace Qpnt.Engine;

/// <summary>The screen size the UI lays out for, in pixels: the window's current size.</summary>
internal static class UIScreen
{
    public static int Width => Math.Max(1, Screen.Width);

    public static int Height => Math.Max(1, Screen.Height);
}
