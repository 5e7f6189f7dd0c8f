using daFramework;
using Qpnt.Bundler;

namespace Qpnt.Shell.Tests.Support;

/// <summary>
/// A headless engine with the frame scheduler on a start-scene object, stepped one frame at a
/// time. The scheduler's clock starts at 0; error lines fail the test unless it expects them.
/// </summary>
public sealed class ShellEngine : IDisposable
{
    private readonly List<LogEntry> _log = new();

    /// <param name="configure">Changes to the engine's settings (screen size, safe area) made before it starts.</param>
    public ShellEngine(float delta = 0.25f, bool withScheduler = true, Func<EngineSettings, EngineSettings>? configure = null)
    {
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

    /// <summary>Builds the source folder <paramref name="src"/> with the bundler and loads its bundle <paramref name="file"/>, running frames until it is in.</summary>
    public AssetBundle BuildAndLoad(string src, string file)
    {
        var output = Path.Combine(Root, "out");
        var errors = new StringWriter();
        Assert.True(BundleBuilder.Build(src, output, "1", TextWriter.Null, errors) == 0, errors.ToString());
        var load = AssetBundle.LoadFromFileAsync(Path.Combine(output, file));
        // The bundle is read on the thread pool: frames until it is in.
        for (var i = 0; i < 10_000 && !load.IsDone; i++)
        {
            Frames();
            Thread.Sleep(1);
        }
        Assert.True(load.Bundle is not null, load.Error ?? "The bundle did not load.");
        return load.Bundle!;
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry);
    }

    public void Dispose()
    {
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
        if (!ExpectErrors)
        {
            var errors = Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
        }
    }
}
