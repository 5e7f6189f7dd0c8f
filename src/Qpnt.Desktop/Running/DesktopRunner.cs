using Manager;
using Qpnt.Desktop.Hosting;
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
        if (options.ScreenshotFrame < 1) return Fail($"--at-frame counts frames from 1 (got {options.ScreenshotFrame}).");
        if (options.Screenshot is not null && options.Headless) return Fail("--screenshot needs a window; drop --headless.");
        // The window and its sound device may log while opening: before that, standard output becomes the host's.
        if (options.Host == "stdio") options = options with { StdioOutput = HostSetup.ClaimStandardOutput() };
        StartupTrace.Mark("line read");
        EngineSettings settings;
        try
        {
            settings = DesktopSettings.Build(options);
        }
        catch (SettingsException e)
        {
            return Fail(e.Message);
        }
        // Before anything writes to the data folder: a second qpnt on it is refused here.
        if (DataFolderLock.Take(settings.PersistentDataPath, "run", out var dataLock) is { } busy) return Fail(busy);
        using var holding = dataLock;

        StartupTrace.Mark("settings");
        // --watch builds the game into the data folder and runs it from there (Watch/WatchSession.cs).
        Watch.WatchSession? watch = null;
        if (options.Watch is not null)
        {
            if (Watch.WatchSession.Start(options, settings.PersistentDataPath, out watch) is { } watchProblem) return Fail(watchProblem);
            options = options with { GameDir = watch!.GameDir };
        }
        using var watching = watch;

        if (GameFolder.Resolve(options, out var game) is { } problem) return Fail(problem);
        StartupTrace.Mark("game folder");
        if (game is not null) StartupWarmup.ReadAhead(game.Path, settings.PersistentDataPath);

        var logPath = RunLog.Start(settings);
        // The desktop host's preference store opens on a pool thread while the engine, the window and the host are made.
        var prefs = options.Host == "desktop" && (game is not null || options.Editor) ? HostPrefsStore.OpenInBackground(settings.PersistentDataPath) : null;
        try
        {
            return options.Headless ? RunHeadless(options, settings, game, watch, prefs, logPath) : RunWindow(options, settings, game, watch, prefs, logPath);
        }
        catch (Exception e) when (e is SettingsException or IOException)
        {
            return Fail(e.Message);
        }
    }

    private static int RunHeadless(RunOptions options, EngineSettings settings, GameFolder? game, Watch.WatchSession? watch, Task<HostPrefsStore>? prefs, string logPath)
    {
        var platform = new HeadlessPlatform(1f / options.Fps);
        using var engine = new EngineRuntime(platform, settings);
        StartupTrace.Mark("engine");
        watch?.StartWatching();
        using var stop = new ConsoleStop(() => platform.QuitRequested = true);
        using var host = Start(options, settings, game, prefs, window: false, logPath);
        StartupTrace.Mark("start scene");
        HeadlessLoop.Run(engine, options, host is null ? null : GameReady);
        engine.Shutdown();
        return StartOutcome.ExitCode();
    }

    private static int RunWindow(RunOptions options, EngineSettings settings, GameFolder? game, Watch.WatchSession? watch, Task<HostPrefsStore>? prefs, string logPath)
    {
        var shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
        // Without --at-frame the picture is of the run's last frame: the --frames-th, or else the one after the window closes.
        var shotFrame = options.ScreenshotFrame ?? (options.Frames > 0 ? (long?)options.Frames : null);
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions
            {
                Size = options.Size is null ? null : (settings.ScreenWidth, settings.ScreenHeight),
                TargetFps = options.Fps,
                ScreenshotPath = shotFrame is null ? null : shot,
                ScreenshotFrame = shotFrame ?? 1,
                PauseOnFocusLoss = PauseOnFocusLoss(),
                // A still screen is left undrawn (RaylibPlatform); QPNT_REDRAW_STILL=1 draws every frame, for comparing.
                RedrawStillFrames = Environment.GetEnvironmentVariable("QPNT_REDRAW_STILL") is "1" or "true",
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Fail(e.Message);
        }
        StartupTrace.Mark("window");
        using (platform)
        {
            settings = settings with { ScreenWidth = platform.ScreenWidth, ScreenHeight = platform.ScreenHeight };
            using var engine = new EngineRuntime(platform, settings);
            platform.Attach(engine);
            watch?.StartWatching();
            var quit = false;
            using var stop = new ConsoleStop(() => quit = true);
            using var host = Start(options, settings, game, prefs, window: true, logPath);
            StartupTrace.Mark("start scene");
            // As headless (HeadlessLoop), the boot's frames are not held to --fps, until the game's start call or for --fps
            // frames at most; the window's clock measures each frame, so engine time stays true.
            var booting = host is not null;
            if (booting) platform.TargetFps = HeadlessLoop.BootFps;
            for (long n = 0; !engine.IsQuitting && !quit && (options.Frames == 0 || n < options.Frames); n++)
            {
                engine.RunFrame();
                if (n == 0) StartupTrace.Mark("frame 0");
                if (booting && HeadlessLoop.BootEnds(n, options.Fps, GameReady))
                {
                    booting = false;
                    platform.TargetFps = options.Fps;
                }
            }
            if (shot is not null && shotFrame is null)
            {
                platform.RequestScreenshot(shot, Time.FrameCount + 1);
                engine.RunFrame();
            }
            engine.Shutdown();
        }
        return StartOutcome.ExitCode();
    }

    /// <summary>
    /// With a game (or --editor, or a stdio host): the host application, then the start scene. Without one: the
    /// welcome scene, which shows the shell runs. The host is disposed after the last frame.
    /// </summary>
    private static IDisposable? Start(RunOptions options, EngineSettings settings, GameFolder? game, Task<HostPrefsStore>? prefs, bool window, string logPath)
    {
        // A stdio host names the game itself in its "gameinit".
        if (game is null && !options.Editor && options.Host != "stdio")
        {
            WelcomeScene.Register();
            SceneManager.LoadScene(WelcomeScene.SceneName);
            return null;
        }
        var names = new EntranceNames();
        var host = HostSetup.Install(options, settings, game?.Path, names, window, prefs);
        StartOutcome.Show(host, window, logPath);
        StartupTrace.Mark("host");
        GameEntrance.EditorRun = options.Editor;
        EntranceScene.Register(names);
        // Listening before the first load, so that load counts as the first.
        var reentry = host is DesktopHost desktop ? EntranceScene.OnReentered(desktop.StartSceneEntered) : null;
        SceneManager.LoadScene(EntranceScene.SceneName);
        StartupTrace.Mark("scene loaded");
        // The preference store opened while the engine, the host and the start scene were made; one that cannot
        // open stops the run here, before the first frame sends anything to the host.
        if (host is DesktopHost opening) opening.WaitForPreferences();
        return new HostLease(host, reentry);
    }

    /// <summary>The boot's two halves are loaded: the entry component's poll makes the start call in the next frame.</summary>
    private static bool GameReady() => ResourceManager.Instance is { isInit: true } && AppDomainManager.Instance.isInit;

    /// <summary>QPNT_PAUSE_ON_FOCUS_LOSS=1: the game is paused whenever its window loses the focus, not only when minimised.</summary>
    private static bool PauseOnFocusLoss() => Environment.GetEnvironmentVariable("QPNT_PAUSE_ON_FOCUS_LOSS") is "1" or "true";

    /// <summary>One clear line on standard error and a non-zero exit.</summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine($"qpnt: error: {message}");
        return 2;
    }
}
