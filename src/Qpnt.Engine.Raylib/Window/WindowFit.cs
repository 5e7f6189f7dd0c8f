namespace Qpnt.Engine.Raylib;

/// <summary>The window size that shows the whole canvas on a monitor, keeping its aspect.</summary>
internal static class WindowFit
{
    public static (int Width, int Height) Fit(int canvasWidth, int canvasHeight, int monitorWidth, int monitorHeight, int margin)
    {
        var freeWidth = Math.Max(1, monitorWidth - margin);
        var freeHeight = Math.Max(1, monitorHeight - margin);
        // Never enlarged: a canvas that fits is shown pixel for pixel.
        var scale = Math.Min(1.0, Math.Min((double)freeWidth / canvasWidth, (double)freeHeight / canvasHeight));
        return (Math.Max(1, (int)Math.Round(canvasWidth * scale)), Math.Max(1, (int)Math.Round(canvasHeight * scale)));
    }
}
