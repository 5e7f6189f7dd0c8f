namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>
/// An engine on the shared window for one test, drawing the test's own <see cref="DrawList"/>
/// (or, with <c>handBuilt: false</c>, what the engine's UI draws). Error lines logged while it
/// runs fail the test on disposal unless the test expects them.
/// </summary>
public sealed class WindowEngine : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-raylib-tests", Guid.NewGuid().ToString("N"));

    public WindowEngine(WindowFixture window, bool attach = true, bool handBuilt = true)
    {
        Platform = window.Platform;
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += OnLog;
        Runtime = new EngineRuntime(Platform, EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            DataPath = _root,
            ScreenWidth = Platform.ScreenWidth,
            ScreenHeight = Platform.ScreenHeight,
        });
        if (attach) Platform.Attach(Runtime);
        if (handBuilt) Platform.DrawListSource = _ => DrawList;
    }

    public RaylibPlatform Platform { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>What each frame draws when the test builds it by hand.</summary>
    public DrawList DrawList { get; set; } = new();

    public bool ExpectErrors { get; set; }

    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    /// <summary>Runs one frame and returns its picture, read back from the window.</summary>
    public Picture Capture()
    {
        var path = Path.Combine(_root, $"frame-{Guid.NewGuid():N}.png");
        Platform.RequestScreenshot(path, Time.FrameCount + 1);
        Runtime.RunFrame();
        Assert.True(Platform.QuitRequested, "A screenshot asks the loop to stop.");
        Platform.RequestScreenshot(null, 0);
        return Picture.Load(path);
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry);
    }

    public void Dispose()
    {
        try
        {
            Platform.DrawListSource = static e => e.DrawList;
            Runtime.Dispose();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            EngineLog.ConsoleEnabled = true;
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (!ExpectErrors)
        {
            var errors = Log.Where(e => e.Level == LogLevel.Error).Select(e => $"[{e.Channel}] {e.Message}").ToArray();
            Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
        }
    }
}
