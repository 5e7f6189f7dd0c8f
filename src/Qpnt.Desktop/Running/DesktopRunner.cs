using Qpnt.Engine;
using Qpnt.Engine.Raylib;

namespace Qpnt.Desktop.Running;

/// <summary>Wires engine, platform and shell for `qpnt run` and drives the frames.</summary>
internal static class DesktopRunner
{
    public static int Run(RunOptions options)
    {
        if (options.Fps is < 1 or > 1000) return Fail($"--fps must be from 1 to 1000 (got {options.Fps}).");
        if (options.Frames < 0) return Fail($"--frames must be 0 or more (got {options.Frames}).");
        if (options.Screenshot is not null && options.Headless) return Fail("--screenshot needs a window; drop --headless.");

        EngineSettings settings;
        try
        {
            settings = DesktopSettings.Build(options);
        }
        catch (SettingsException e)
        {
            return Fail(e.Message);
        }

        if (settings.LogFile is { } logFile) EngineLog.SetLogFile(logFile);
        return options.Headless ? RunHeadless(options, settings) : RunWindow(options, settings);
    }

    private static int RunHeadless(RunOptions options, EngineSettings settings)
    {
        var platform = new HeadlessPlatform(1f / options.Fps);
        using var engine = new EngineRuntime(platform, settings);
        using var stop = new ConsoleStop(() => platform.QuitRequested = true);
        Start();
        HeadlessLoop.Run(engine, options);
        engine.Shutdown();
        return 0;
    }

    private static int RunWindow(RunOptions options, EngineSettings settings)
    {
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions
            {
                Size = options.Size is null ? null : (settings.ScreenWidth, settings.ScreenHeight),
                TargetFps = options.Fps,
                ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
                ScreenshotFrame = options.ScreenshotFrame,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Fail(e.Message);
        }
        using (platform)
        {
            using var engine = new EngineRuntime(platform, settings with { ScreenWidth = platform.ScreenWidth, ScreenHeight = platform.ScreenHeight });
            platform.Attach(engine);
            var quit = false;
            using var stop = new ConsoleStop(() => quit = true);
            Start();
            for (long n = 0; !engine.IsQuitting && !quit && (options.Frames == 0 || n < options.Frames); n++)
                engine.RunFrame();
            engine.Shutdown();
        }
        return 0;
    }

    /// <summary>What runs until the start scene and the game arrive: the welcome scene.</summary>
    private static void Start()
    {
        WelcomeScene.Register();
        SceneManager.LoadScene(WelcomeScene.SceneName);
    }

    /// <summary>One clear line on standard error and a non-zero exit.</summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine($"qpnt: error: {message}");
        return 2;
    }
}
