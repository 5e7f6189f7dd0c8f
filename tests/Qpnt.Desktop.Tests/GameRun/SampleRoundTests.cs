using System.Diagnostics;
using System.Numerics;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Running;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>
/// The sample game played in this process: the real boot, the desktop host, headless frames with
/// a fixed delta, and clicks injected where the buttons are.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleRoundTests : IDisposable
{
    private readonly SampleGameFolder _game = new();
    private readonly List<string> _log = new();
    private readonly EngineRuntime _engine;
    private readonly DesktopHost _host;

    public SampleRoundTests()
    {
        EngineLog.MessageLogged += OnLog;
        _engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with
        {
            PersistentDataPath = _game.DataDir,
            StreamingAssetsPath = Path.Combine(_game.Root, "streaming"),
        });
        var names = new EntranceNames();
        _host = new DesktopHost(new GameChannel(names.Bridge), HostPrefsStore.Open(_game.DataDir),
            new HostFacts { GameDir = _game.GameDir, ScreenWidth = 750, ScreenHeight = 1334 },
            new PermissionSettings(_ => null), new HeadlessTextEntry());
        NativeBridge.Install(_host);
        GameEntrance.EditorRun = false;
        EntranceScene.Register(names);
        SceneManager.LoadScene(EntranceScene.SceneName);
    }

    public void Dispose()
    {
        _engine.Dispose();
        NativeBridge.Uninstall(_host);
        _host.Dispose();
        EngineLog.MessageLogged -= OnLog;
        _game.Dispose();
    }

    [Fact]
    public void A_round_counts_the_taps_on_the_target_and_keeps_the_best_score_with_the_host()
    {
        // The menu is made under the loading screen, which takes the clicks until it goes.
        FramesUntil("[game] loading done");
        Click("UIRootCanvas/main/Menu/Safe/Play");
        FramesUntil("[game] round started");

        for (var i = 0; i < 3; i++)
        {
            Click("UIRootCanvas/main/Menu/Safe/Round/Target");
            _engine.RunFrame();
        }
        FramesUntil("[game] round over");

        Assert.Contains(_log, l => l.Contains("[game] round over: score 3, best 3", StringComparison.Ordinal));
        FramesUntil("playerprefs saved");
        Assert.Contains(_log, l => l.Contains("\"playerprefs_key_best\",\"value\":\"3\"", StringComparison.Ordinal));
        // The best score is drawn with number sprites.
        Assert.Equal("3", Find("UIRootCanvas/main/Menu/Safe/Top/BestDigits").GetComponent<daFramework.da_number>()!.value);
    }

    private void OnLog(LogEntry entry)
    {
        lock (_log) _log.Add(entry.Message);
    }

    private void FramesUntil(string text)
    {
        // A guard against a hang while bundles load on worker threads, not a measure of speed.
        var guard = Stopwatch.StartNew();
        while (true)
        {
            lock (_log)
                if (_log.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"'{text}' never came:\n{string.Join('\n', _log)}");
            _engine.RunFrame();
        }
    }

    private static SceneObject Find(params string[] paths) =>
        paths.Select(p => SceneObject.Find(p)).FirstOrDefault(o => o is not null) ?? throw new InvalidOperationException($"No {paths[0]}.");

    /// <summary>Presses and releases the mouse at the centre of the object, as a window reports it (top-left origin).</summary>
    private void Click(params string[] paths)
    {
        var rect = (RectTransform)Find(paths).Transform;
        var point = RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center, null);
        var window = new Vector2(point.X, Screen.Height - point.Y);
        InputInjection.Pointer(0, window, true);
        InputInjection.Pointer(0, window, false);
        _engine.RunFrame();
    }
}
