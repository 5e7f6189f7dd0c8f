namespace Qpnt.Engine.Raylib;

/// <summary>
/// How the desktop window is opened. The defaults give the game's 750x1334 portrait canvas,
/// scaled down to fit the monitor, at 60 frames a second.
/// </summary>
public sealed record RaylibPlatformOptions
{
    public string Title { get; init; } = "qpnt";

    /// <summary>Window size in pixels (<c>--size WxH</c>); null fits <see cref="CanvasWidth"/> x <see cref="CanvasHeight"/> to the monitor.</summary>
    public (int Width, int Height)? Size { get; init; }

    public int CanvasWidth { get; init; } = 750;

    public int CanvasHeight { get; init; } = 1334;

    /// <summary>Pixels kept free around a fitted window for the desktop's bars and borders.</summary>
    public int MonitorMargin { get; init; } = 80;

    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (or at the monitor's rate with <see cref="VSync"/>).</summary>
    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; }

    /// <summary>Longest frame delta handed to the engine, so a stall (a debugger, a dragged window) does not leap game time.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;

    /// <summary>A PNG file to write the window's contents to at <see cref="ScreenshotFrame"/>; the platform then asks to quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The engine frame (first is 1) whose picture <see cref="ScreenshotPath"/> receives.</summary>
    public long ScreenshotFrame { get; init; } = 1;

    /// <summary>False keeps the sound device closed (sound is silent, as without a device).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Losing the keyboard focus pauses the game as minimising does (the application goes to the
    /// background); off, only minimising pauses.
    /// </summary>
    public bool PauseOnFocusLoss { get; init; }

    /// <summary>
    /// True draws and presents every frame, also those that show the picture already on the screen
    /// (which are otherwise left undrawn, see <see cref="RaylibPlatform"/>).
    /// </summary>
    public bool RedrawStillFrames { get; init; }

    /// <summary>Also passes Raylib's information lines (GL driver, textures, shaders) to the engine log.</summary>
    public bool VerboseRaylibLog { get; init; }

    /// <summary>Throws with a clear message for a setting that cannot work.</summary>
    internal void Validate()
    {
        if (Size is { } s && (s.Width is < 1 or > 16384 || s.Height is < 1 or > 16384))
            throw new ArgumentOutOfRangeException(nameof(Size), $"The window size must be from 1x1 to 16384x16384, not {s.Width}x{s.Height}.");
        if (CanvasWidth < 1 || CanvasHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(CanvasWidth), $"The canvas must have a positive size, not {CanvasWidth}x{CanvasHeight}.");
        if (TargetFps is < 0 or > 1000)
            throw new ArgumentOutOfRangeException(nameof(TargetFps), TargetFps, "The target frame rate must be from 0 (unlimited) to 1000.");
        if (!(MaxDeltaTime > 0f))
            throw new ArgumentOutOfRangeException(nameof(MaxDeltaTime), MaxDeltaTime, "The longest frame delta must be a positive number of seconds.");
        if (ScreenshotPath is not null)
        {
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"Screenshots are written as PNG; '{ScreenshotPath}' does not end in .png.", nameof(ScreenshotPath));
            if (ScreenshotFrame < 1)
                throw new ArgumentOutOfRangeException(nameof(ScreenshotFrame), ScreenshotFrame, "The screenshot frame counts from 1.");
        }
    }
}
