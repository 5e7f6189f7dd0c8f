using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// The desktop window: Raylib's clock, input, drawing, sound and clipboard behind the engine's
/// <see cref="IPlatform"/>. Raylib allows one window per process, so there is one platform at a
/// time. The window opens in the constructor (so its size is known before the engine's settings
/// are made); <see cref="Attach"/> then plugs the services into the engine.
/// <code>
/// using var platform = new RaylibPlatform(options);
/// using var engine = new EngineRuntime(platform, settings with { ScreenWidth = platform.ScreenWidth, ScreenHeight = platform.ScreenHeight });
/// platform.Attach(engine);
/// engine.RunUntilQuit();
/// </code>
/// Each frame: <see cref="NextDeltaTime"/> hands the engine the input Raylib gathered since the
/// last frame and the last frame's duration; <see cref="RenderFrame"/> draws the engine's draw
/// list, writes the screenshot when its frame has come, and shows the picture.
/// A frame that would show the picture already on the screen (the same draw list, texture
/// versions and window state) is not drawn or presented again: it only polls input and waits for
/// its turn, so a still screen costs little more than the engine's frame. The window is drawn
/// anyway when its size, focus or minimized state changes, for a screenshot, and at least once a
/// second (which also repaints what an uncovered window lost); <see cref="RaylibPlatformOptions.RedrawStillFrames"/>
/// draws every frame.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    private static RaylibPlatform? _open;

    private readonly RaylibPlatformOptions _options;
    private readonly DrawListRenderer _renderer = new();
    private readonly InputFeed _input = new(new RaylibInputSource(), InjectionSink.Instance);
    private readonly RaylibAudioOutput _audio;
    private readonly RaylibGlyphRasterizer _glyphs = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly WindowPause _pause = new();
    private readonly StillFrame _still = new();
    private EngineRuntime? _attached;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private bool _screenshotTaken;
    private bool _disposed;
    private int _targetFps;
    private double _frameStart = double.NaN;
    private double _lastFrameStamp = double.NaN;
    private double _lastPresent = double.NegativeInfinity;

    /// <summary>Longest a still window goes without being drawn again.</summary>
    private const double RedrawEverySeconds = 1.0;

    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        _options = options ?? new RaylibPlatformOptions();
        _options.Validate();
        if (_open is not null)
            throw new InvalidOperationException("A Raylib window is already open in this process; dispose its platform first.");

        DisplayCheck.EnsureDisplay();
        RaylibLog.Install(_options.VerboseRaylibLog);
        var flags = ConfigFlags.HiddenWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        // Not resizable: the engine's screen size is fixed in its settings when it is made.
        RL.SetConfigFlags(flags);
        var (width, height) = _options.Size ?? (_options.CanvasWidth, _options.CanvasHeight);
        RL.InitWindow(width, height, _options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3?). Run with --headless where there is no GL.");
        _open = this;
        MouseButtonEvents.Install();
        if (_options.Size is null) FitToMonitor();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        _targetFps = _options.TargetFps;
        RedrawStillFrames = _options.RedrawStillFrames;
        _pause.OnFocusLoss = _options.PauseOnFocusLoss;
        // Frames are paced here (Pace), drawn or not: Raylib's own limiter only runs in frames it draws.
        RL.SetTargetFPS(0);
        // Escape belongs to the game (back buttons, dialogs), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);

        StencilBits = Gl.QueryStencilBits();
        if (StencilBits is >= 0 and < 8)
            EngineLog.Warning($"The window has {StencilBits} stencil bits; masks need 8 and may draw wrongly.", "render");

        if (_options.ScreenshotPath is { } shot) RequestScreenshot(shot, _options.ScreenshotFrame);
        _audio = _options.Audio ? new RaylibAudioOutput() : new RaylibAudioOutput(openDevice: false);
    }

    /// <summary>The window's width in pixels: the engine's screen width.</summary>
    public int ScreenWidth => RL.GetScreenWidth();

    /// <summary>The window's height in pixels: the engine's screen height.</summary>
    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>
    /// The frame rate EndDrawing holds the window to (0: unlimited); starts as the options'. The
    /// desktop runner raises it while the boot's loads run and sets it back when the game starts.
    /// </summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            if (value is < 0 or > 1000)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The target frame rate must be from 0 (unlimited) to 1000.");
            _targetFps = value;
        }
    }

    /// <summary>Whether losing the keyboard focus pauses the game too; starts as the options say.</summary>
    public bool PauseOnFocusLoss
    {
        get => _pause.OnFocusLoss;
        set => _pause.OnFocusLoss = value;
    }

    /// <summary>Bits of the window's stencil buffer, -1 when the driver would not tell.</summary>
    public int StencilBits { get; }

    /// <summary>True when no sound device could be opened (or sound was turned off).</summary>
    public bool IsSilent => _audio.IsSilent;

    /// <summary>True draws every frame, also a still one; starts as the options' <see cref="RaylibPlatformOptions.RedrawStillFrames"/>.</summary>
    public bool RedrawStillFrames { get; set; }

    /// <summary>Frames drawn and presented since the window opened.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Frames left undrawn since the window opened, because they showed the picture on the screen.</summary>
    public long StillFrames { get; private set; }

    public bool QuitRequested => _screenshotTaken || (!_disposed && RL.WindowShouldClose());

    internal DrawListRenderer Renderer => _renderer;

    /// <summary>What a frame draws: the engine's list; tests swap in lists of their own.</summary>
    internal Func<EngineRuntime, DrawList> DrawListSource { get; set; } = static engine => engine.DrawList;

    internal IAudioOutput AudioOutput => _audio;

    /// <summary>
    /// Plugs the glyph rasterizer, audio output and clipboard into the engine's services. Done by
    /// the first frame if not before; call it right after making the engine when code run before
    /// the first frame needs them.
    /// </summary>
    public void Attach(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!ReferenceEquals(engine.Platform, this))
            throw new ArgumentException("That engine runs on another platform.", nameof(engine));
        engine.Services.GlyphRasterizer = _glyphs;
        engine.Services.AudioOutput = _audio;
        engine.Services.Clipboard = _clipboard;
        _attached = engine;
        // The UI lays out for the settings' screen; a window of another size would be mapped wrongly.
        if (engine.Settings.ScreenWidth != ScreenWidth || engine.Settings.ScreenHeight != ScreenHeight)
            EngineLog.Warning($"The engine's screen is {engine.Settings.ScreenWidth}x{engine.Settings.ScreenHeight} but the window is " +
                              $"{ScreenWidth}x{ScreenHeight}; make the settings with the platform's ScreenWidth and ScreenHeight.", "render");
    }

    /// <summary>Input of the frame about to run, then the last frame's duration (clamped).</summary>
    public float NextDeltaTime()
    {
        if (EngineRuntime.CurrentOrNull is { } engine && !ReferenceEquals(engine, _attached) && ReferenceEquals(engine.Platform, this)) Attach(engine);
        _input.Poll();
        // Minimised (or, by the setting, unfocused): the game is told it went to the background,
        // in this frame's main-thread pass; restored, that it came back.
        if (_pause.Next(RL.IsWindowMinimized(), RL.IsWindowFocused()) is { } paused && _attached is { } target)
            MainThread.Post(() => target.SetPaused(paused));
        var now = RL.GetTime();
        var delta = (float)(now - _lastFrameStamp);
        _lastFrameStamp = now;
        // The first frame has no predecessor to measure.
        if (!(delta > 0f)) delta = _options.TargetFps > 0 ? 1f / _options.TargetFps : 1f / 60f;
        return Math.Min(delta, _options.MaxDeltaTime);
    }

    public void RenderFrame(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _audio.Update();
        var list = DrawListSource(engine);
        var shot = _screenshotPath is not null && !_screenshotTaken && Time.FrameCount >= _screenshotFrame;
        var window = new WindowState(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFocused(), RL.IsWindowMinimized());
        var same = _still.SameAsLast(list, window);
        var now = RL.GetTime();
        if (same && !shot && !RedrawStillFrames && now - _lastPresent < RedrawEverySeconds)
        {
            StillFrames++;
            RL.PollInputEvents();
            Pace(drawn: false);
            return;
        }
        _lastPresent = now;
        PresentedFrames++;
        RL.BeginDrawing();
        try
        {
            _renderer.Clear(new Color32(0, 0, 0, 255));
            _renderer.Draw(list);
            if (shot && _screenshotPath is { } path)
            {
                Screenshot.Write(path);
                _screenshotTaken = true;
                EngineLog.Info($"Screenshot of frame {Time.FrameCount} written to {Path.GetFullPath(path)}.", "render");
            }
        }
        catch
        {
            // A frame that failed half drawn is not the picture to keep.
            _still.Forget();
            throw;
        }
        finally
        {
            RL.EndDrawing();
        }
        Pace(drawn: true);
    }

    /// <summary>
    /// Holds the loop to <see cref="TargetFps"/>: waits out what is left of the frame's share of a
    /// second, counted from the end of the last wait. A drawn frame waits as Raylib does (sleep, then a
    /// short spin for accuracy); an undrawn one only sleeps, since it shows nothing new. With no target,
    /// an undrawn frame under vertical sync (where presenting paced the loop) keeps the monitor's rate.
    /// </summary>
    private void Pace(bool drawn)
    {
        var fps = _targetFps;
        if (fps == 0 && _options.VSync && !drawn) fps = Math.Max(RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()), 30);
        var now = RL.GetTime();
        if (fps > 0 && !double.IsNaN(_frameStart))
        {
            var left = 1.0 / fps - (now - _frameStart);
            if (left > 0)
            {
                if (drawn) RL.WaitTime(left);
                else Sleep(left);
                now = RL.GetTime();
            }
        }
        _frameStart = now;
    }

    /// <summary>Sleeps to the microsecond where the system allows it (Thread.Sleep counts whole milliseconds).</summary>
    private static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux()) usleep((uint)(seconds * 1e6));
        else RL.WaitTime(seconds);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);

    /// <summary>Writes the picture of engine frame <paramref name="frame"/> to a PNG file, then asks to quit; null cancels (and the quit).</summary>
    internal void RequestScreenshot(string? path, long frame)
    {
        _screenshotPath = path;
        _screenshotFrame = frame;
        _screenshotTaken = false;
    }

    private void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        int monitorWidth = RL.GetMonitorWidth(monitor), monitorHeight = RL.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0) return;
        var (width, height) = WindowFit.Fit(_options.CanvasWidth, _options.CanvasHeight, monitorWidth, monitorHeight, _options.MonitorMargin);
        RL.SetWindowSize(width, height);
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_attached is { } engine && EngineRuntime.CurrentOrNull == engine)
        {
            if (engine.Services.AudioOutput == _audio) engine.Services.AudioOutput = null;
            if (engine.Services.GlyphRasterizer == _glyphs) engine.Services.GlyphRasterizer = null;
            if (engine.Services.Clipboard == _clipboard) engine.Services.Clipboard = null;
        }
        _audio.Dispose();
        _renderer.Dispose();
        RL.CloseWindow();
        _open = null;
    }
}
