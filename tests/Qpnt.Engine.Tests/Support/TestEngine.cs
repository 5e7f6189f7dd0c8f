/*
 * Wraps an engine on a headless platform so that tests decide when each frame runs. The
 * constructor hooks the process-wide log and gives the engine a temporary folder; Dispose undoes
 * both and then judges the collected error lines.
 */
namespace Qpnt.Engine.Tests.Support;

/// <summary>
/// A headless engine stepped one frame at a time. Error lines logged while it runs fail the test
/// on disposal unless the test said it expects them.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly string _root;

    public TestEngine(float delta = 0.1f, InputLimits? limits = null)
    {
        // A fresh name per instance keeps tests from seeing each other's files.
        _root = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform(delta);
        EngineLog.ConsoleEnabled = false;
        // Subscribed before the runtime is built, so lines logged during start-up are collected
        // too.
        EngineLog.MessageLogged += OnLog;
        Runtime = new EngineRuntime(Platform, EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            DataPath = _root,
            Limits = limits ?? InputLimits.Defaults,
        });
    }

    public EngineRuntime Runtime { get; }

    public HeadlessPlatform Platform { get; }

    public string Root => _root;

    /// <summary>Set when the test provokes error lines on purpose.</summary>
    public bool ExpectErrors { get; set; }

    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            // Copies under the lock, so a caller can enumerate while other lines arrive.
            lock (_log) return _log.ToArray();
        }
    }

    public IEnumerable<string> Errors => Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after a frame cap or a wall-clock cap.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000, double maxSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition(); i++)
        {
            // Checked before each frame, so at most maxFrames frames run.
            if (i >= maxFrames || clock.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException($"Condition not met after {i} frames and {clock.Elapsed.TotalSeconds:F1} s.");
            Runtime.RunFrame();
            // The short pause gives work on other threads time to progress between frames.
            if (!condition()) System.Threading.Thread.Sleep(1);
        }
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry);
    }

    public void Dispose()
    {
        try
        {
            // The log handler is still attached here, so errors logged during shutdown count.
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
            catch (UnauthorizedAccessException)
            {
            }
        }
        // Comes after the clean-up, so a failing assertion leaves neither the handler nor the
        // folder behind.
        if (!ExpectErrors)
        {
            var errors = Errors.ToArray();
            Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
        }
    }
}
