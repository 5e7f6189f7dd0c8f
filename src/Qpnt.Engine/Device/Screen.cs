namespace Qpnt.Engine;

/// <summary>The running engine's screen in pixels; the size follows the window when it is resized.</summary>
public static class Screen
{
    /// <summary>The screen's width in pixels.</summary>
    public static int Width => EngineRuntime.Current.ScreenSize.Width;

    /// <summary>The screen's height in pixels.</summary>
    public static int Height => EngineRuntime.Current.ScreenSize.Height;

    /// <summary>
    /// The part of the screen game UI should keep to (origin bottom-left): the configured safe area
    /// cut to the current screen, or the whole screen when none is configured or nothing of it is left.
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            var engine = EngineRuntime.Current;
            var (width, height) = engine.ScreenSize;
            var whole = new Rect(0, 0, width, height);
            if (engine.Settings.SafeArea is not { } area) return whole;
            var x = Math.Max(area.X, 0f);
            var y = Math.Max(area.Y, 0f);
            var w = Math.Min(area.XMax, width) - x;
            var h = Math.Min(area.YMax, height) - y;
            return w > 0 && h > 0 ? new Rect(x, y, w, h) : whole;
        }
    }

    /// <summary>Called by the platform when the window's drawable size changes.</summary>
    internal static void SetSize(int width, int height)
    {
        MainThread.EnsureMainThread();
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen size must be positive (got {width}x{height}).");
        EngineRuntime.Current.SetScreenSize(width, height);
    }
}
