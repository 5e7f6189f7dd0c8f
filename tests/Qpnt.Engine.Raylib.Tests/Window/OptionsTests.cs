/*
 * Checks two things that need no window: the arithmetic that fits a canvas into a monitor, and the
 * refusal of bad options by the platform's constructor. The class therefore takes no window
 * fixture.
 */
namespace Qpnt.Engine.Raylib.Tests.Window;

public sealed class OptionsTests
{
    [Theory]
    [InlineData(750, 1334, 1920, 1080, 80, 562, 1000)] // portrait canvas on a landscape monitor: height decides
    [InlineData(750, 1334, 1280, 1024, 80, 531, 944)]
    [InlineData(750, 1334, 2560, 1600, 80, 750, 1334)] // fits: never enlarged
    [InlineData(1334, 750, 1280, 1024, 80, 1200, 675)] // landscape canvas: width decides
    [InlineData(750, 1334, 50, 50, 80, 1, 1)]          // absurd monitor: still a window
    public void A_canvas_is_fitted_into_the_monitor_keeping_its_aspect(int cw, int ch, int mw, int mh, int margin, int w, int h)
    {
        // In the first row 1080 - 80 leaves a height of 1000, and 750 × 1000 / 1334 = 562.2 gives
        // the width 562; in the fourth, 674.7 rounds up to 675.
        Assert.Equal((w, h), WindowFit.Fit(cw, ch, mw, mh, margin));
    }

    /// <summary>
    /// The last row pairs frame 0 with a valid PNG path, so that the path cannot be what is
    /// refused.
    /// </summary>
    public static TheoryData<RaylibPlatformOptions, string> BadOptions => new()
    {
        { new RaylibPlatformOptions { Size = (0, 600) }, "window size" },
        { new RaylibPlatformOptions { CanvasWidth = -1 }, "canvas" },
        { new RaylibPlatformOptions { TargetFps = -5 }, "frame rate" },
        { new RaylibPlatformOptions { MaxDeltaTime = 0 }, "frame delta" },
        { new RaylibPlatformOptions { ScreenshotPath = "shot.jpg" }, "PNG" },
        { new RaylibPlatformOptions { ScreenshotPath = "shot.png", ScreenshotFrame = 0 }, "counts from 1" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_options_are_refused_before_a_window_opens(RaylibPlatformOptions options, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new RaylibPlatform(options));
        Assert.Contains(message, e.Message);
    }
}
