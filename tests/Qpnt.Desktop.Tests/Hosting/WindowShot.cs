using Qpnt.Engine;
using Qpnt.Engine.Raylib;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// A phone-sized real window (no sound device: these tests only draw) with an engine, run until
/// its picture at frame 5 is written to FILE in <c>root</c>; <c>scene</c> builds what it shows.
/// </summary>
internal static class WindowShot
{
    public static string Take(string root, string file, Action scene)
    {
        var shot = Path.Combine(root, file);
        using var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Size = (375, 667), TargetFps = 0, Audio = false, ScreenshotPath = shot, ScreenshotFrame = 5,
        });
        using var engine = new EngineRuntime(platform, EngineSettings.Defaults() with
        {
            ScreenWidth = platform.ScreenWidth,
            ScreenHeight = platform.ScreenHeight,
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = root,
        });
        platform.Attach(engine);
        scene();
        while (!platform.QuitRequested) engine.RunFrame();
        return shot;
    }
}
