using System.Diagnostics;
using System.Numerics;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Running;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>
/// The sample game played in this process: the real boot, the desktop host, headless frames with
/// a fixed delta, the log collected, and clicks injected where the game's objects are.
/// </summary>
internal sealed class SampleSession : IDisposable
{
    /// <summary>Where the menu's parts are: the game puts the menu on the "main" layer of its root canvas.</summary>
    public const string Menu = "UIRootCanvas/main/Menu/Safe/";

    private readonly List<LogEntry> _log = new();
    private readonly EngineRuntime _engine;
    private readonly DesktopHost _host;

    /// <param name="prefs">Host-mirrored integer preferences the player has from earlier runs (names without the shell's prefix).</param>
    public SampleSession(SampleGameFolder game, params (string Name, int Value)[] prefs)
        : this(game, game.GameDir, Path.Combine(game.Root, "streaming"), null, prefs)
    {
    }

    /// <summary>A game in <paramref name="gameDir"/>, with <paramref name="streamingDir"/> as the shell's packaged content, on a 750×1334 screen with <paramref name="safeArea"/> (null: all of it).</summary>
    public SampleSession(SampleGameFolder game, string gameDir, string streamingDir, Rect? safeArea, params (string Name, int Value)[] prefs)
    {
        using (var store = HostPrefsStore.Open(game.DataDir))
        {
            foreach (var (name, value) in prefs)
                if (!store.TrySet("setint", "playerprefs_key_" + name, value.ToString(), out var problem)) throw new ArgumentException(problem);
            store.Save();
        }
        EngineLog.MessageLogged += OnLog;
        _engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with
        {
            PersistentDataPath = game.DataDir,
            StreamingAssetsPath = streamingDir,
            ScreenWidth = 750,
            ScreenHeight = 1334,
            SafeArea = safeArea,
        });
        var names = new EntranceNames();
        _host = new DesktopHost(new GameChannel(names.Bridge), HostPrefsStore.Open(game.DataDir),
            new HostFacts { GameDir = gameDir, ScreenWidth = 750, ScreenHeight = 1334 },
            new PermissionSettings(_ => null), new HeadlessTextEntry());
        NativeBridge.Install(_host);
        GameEntrance.EditorRun = false;
        EntranceScene.Register(names);
        SceneManager.LoadScene(EntranceScene.SceneName);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_log) return _log.Select(e => e.Message).ToArray(); }
    }

    /// <summary>Errors logged once the game started (the boot's own path report comes before, at error level).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_log)
                return _log.SkipWhile(e => !e.Message.Contains("[game] HotFixProject started", StringComparison.Ordinal))
                    .Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) _engine.RunFrame();
    }

    /// <summary>Runs frames until a line containing <paramref name="text"/> is logged, and returns it.</summary>
    public string FramesUntil(string text)
    {
        // A guard against a hang while bundles and servers answer on other threads, not a measure of speed.
        var guard = Stopwatch.StartNew();
        while (true)
        {
            if (Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"'{text}' never came:\n{string.Join('\n', Lines)}");
            _engine.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (the same guard as above).</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"{what} never came:\n{string.Join('\n', Lines)}");
            _engine.RunFrame();
        }
    }

    public static SceneObject Find(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"No active {path}.");

    /// <summary>Presses and releases the pointer at the centre of the object, as a window reports it (top-left origin), then runs a frame.</summary>
    public void Click(string path)
    {
        var rect = (RectTransform)Find(path).Transform;
        var point = RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center, null);
        var window = new Vector2(point.X, Screen.Height - point.Y);
        InputInjection.Pointer(0, window, true);
        InputInjection.Pointer(0, window, false);
        _engine.RunFrame();
    }

    public void Dispose()
    {
        _engine.Dispose();
        NativeBridge.Uninstall(_host);
        _host.Dispose();
        EngineLog.MessageLogged -= OnLog;
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry);
    }
}
