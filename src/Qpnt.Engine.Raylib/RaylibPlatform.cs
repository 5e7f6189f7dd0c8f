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
    private EngineRuntime? _attached;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private bool _screenshotTaken;
    private bool _disposed;
    private int _targetFps;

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
        RL.SetTargetFPS(_targetFps);
        _pause.OnFocusLoss = _options.PauseOnFocusLoss;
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
            RL.SetTargetFPS(value);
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
        var delta = RL.GetFrameTime();
        // The first frame has no predecessor to measure.
        if (!(delta > 0f)) delta = _options.TargetFps > 0 ? 1f / _options.TargetFps : 1f / 60f;
        return Math.Min(delta, _options.MaxDeltaTime);
    }

    public void RenderFrame(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _audio.Update();
        RL.BeginDrawing();
        try
        {
            _renderer.Clear(new Color32(0, 0, 0, 255));
            _renderer.Draw(DrawListSource(engine));
            if (_screenshotPath is { } path && !_screenshotTaken && Time.FrameCount >= _screenshotFrame)
            {
                Screenshot.Write(path);
                _screenshotTaken = true;
                EngineLog.Info($"Screenshot of frame {Time.FrameCount} written to {Path.GetFullPath(path)}.", "render");
            }
        }
        finally
        {
            RL.EndDrawing();
        }
    }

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
