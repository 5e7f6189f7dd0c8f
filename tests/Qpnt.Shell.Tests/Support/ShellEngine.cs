using System.Diagnostics;
using daFramework;
using Qpnt.Bundler;

namespace Qpnt.Shell.Tests.Support;

/// <summary>
/// A headless engine with the frame scheduler on a start-scene object, stepped one frame at a
/// time. The scheduler's clock starts at 0; error lines fail the test unless it expects them.
/// </summary>
public sealed class ShellEngine : IDisposable
{
    // A fixture that threw before it disposed its engine (in its constructor, which xUnit then
    // never disposes, or in its own Dispose) leaves that engine running; the next engine releases
    // it, so one failing fixture fails one test instead of every test after it.
    private static ShellEngine? _unreleased;

    private readonly List<LogEntry> _log = new();
    private bool _released;

    /// <param name="configure">Changes to the engine's settings (screen size, safe area) made before it starts.</param>
    public ShellEngine(float delta = 0.25f, bool withScheduler = true, Func<EngineSettings, EngineSettings>? configure = null)
    {
        _unreleased?.Release();
        Root = Path.Combine(Path.GetTempPath(), "qpnt-shell-tests", Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform(delta);
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += OnLog;
        da_update.TimeScale = 1f;
        da_update.TotalTime = 0f;
        Loger.isDebug = true;
        var settings = EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            DataPath = Path.Combine(Root, "data"),
        };
        Runtime = new EngineRuntime(Platform, configure?.Invoke(settings) ?? settings);
        _unreleased = this;
        if (withScheduler) Scheduler = new SceneObject("da_update").AddComponent<da_update>();
    }

    public EngineRuntime Runtime { get; }

    public HeadlessPlatform Platform { get; }

    public string Root { get; }

    public da_update? Scheduler { get; }

    public bool ExpectErrors { get; set; }

    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    /// <summary>Lines of the shell's channel at one level, in order.</summary>
    public string[] Lines(LogLevel level) => Log.Where(e => e.Level == level && e.Channel == "shell").Select(e => e.Message).ToArray();

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame();
    }

    /// <summary>How long <see cref="FramesUntil"/> waits: only a broken test gets near it.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, with a moment between frames for work on
    /// other threads. Bounded by the clock, not by a count of frames: a busy thread pool stretches
    /// the wait, a fast frame loop does not shorten it.
    /// </summary>
    /// <param name="what">What is awaited, for the message when it never comes.</param>
    /// <param name="detail">More for that message, such as a trace of what did happen.</param>
    public void FramesUntil(Func<bool> done, string what, Func<string>? detail = null)
    {
        var watch = Stopwatch.StartNew();
        for (var frames = 0; !done(); frames++)
        {
            if (watch.Elapsed > WaitLimit)
                throw new TimeoutException($"Gave up waiting for {what} after {frames} frames and {watch.Elapsed.TotalSeconds:F0} s." + (detail is null ? "" : "\n" + detail()));
            Frames();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Builds the source folder <paramref name="src"/> with the bundler and loads its bundle <paramref name="file"/>, running frames until it is in.</summary>
    public AssetBundle BuildAndLoad(string src, string file)
    {
        var output = Path.Combine(Root, "out");
        var errors = new StringWriter();
        Assert.True(BundleBuilder.Build(src, output, "1", TextWriter.Null, errors) == 0, errors.ToString());
        var load = AssetBundle.LoadFromFileAsync(Path.Combine(output, file));
        FramesUntil(() => load.IsDone, "the load of " + file);
        Assert.True(load.Bundle is not null, load.Error ?? "The bundle did not load.");
        return load.Bundle!;
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry);
    }

    public void Dispose()
    {
        Release();
        if (!ExpectErrors)
        {
            var errors = Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
        }
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        if (_unreleased == this) _unreleased = null;
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            EngineLog.ConsoleEnabled = true;
            Loger.isDebug = false;
            da_update.TimeScale = 1f;
            da_update.TotalTime = 0f;
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
