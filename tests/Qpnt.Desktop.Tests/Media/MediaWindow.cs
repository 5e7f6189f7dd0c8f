using Qpnt.Engine;
using Qpnt.Engine.Raylib;

namespace Qpnt.Desktop.Tests.Media;

/// <summary>
/// One 320×480 window for the media screenshot tests (Raylib opens one per process), on the
/// shared virtual display. The shell's canvases are 750 units across it, so 750×1125 units.
/// </summary>
public sealed class MediaWindow : IDisposable
{
    public const int Width = 320;
    public const int Height = 480;

    public MediaWindow() => Platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (Width, Height), TargetFps = 0, Audio = false });

    public RaylibPlatform Platform { get; }

    public void Dispose() => Platform.Dispose();
}
