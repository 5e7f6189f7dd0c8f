using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

/// <summary>
/// A headless engine with a chosen screen size and one root canvas, stepped frame by frame, with
/// pointer helpers in screen pixels. Error lines fail the test on disposal.
/// </summary>
public sealed class UiHarness : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly bool _hasCanvas;

    public UiHarness(int screenWidth = 750, int screenHeight = 1334)
    {
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += OnLog;
        var root = Path.Combine(Path.GetTempPath(), "qpnt-ui-tests");
        Runtime = new EngineRuntime(new HeadlessPlatform(1f / 60f), EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(root, "persistent"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            DataPath = root,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Canvas = Make("Canvas").SceneObject.AddComponent<Canvas>();
        _hasCanvas = true;
    }

    public EngineRuntime Runtime { get; }

    public Canvas Canvas { get; }

    public RectTransform CanvasRect => Canvas.RectTransform;

    public bool ExpectErrors { get; set; }

    public IReadOnlyList<LogEntry> Log => _log;

    /// <summary>A new UI object under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Make(string name, RectTransform? parent = null)
    {
        var rt = new RectTransform();
        var so = new SceneObject(name, rt);
        if (parent is not null || _hasCanvas) rt.SetParent(parent ?? CanvasRect, worldPositionStays: false);
        return rt;
    }

    /// <summary>A UI object placed by its lower-left corner and size in the parent's units, anchored bottom-left.</summary>
    public RectTransform Place(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = Make(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame();
    }

    /// <summary>Injects a pointer at a screen point given bottom-left, y up (the engine's screen space), then runs a frame.</summary>
    public void Pointer(float x, float y, bool pressed, int id = 1)
    {
        InputInjection.Pointer(id, new Vector2(x, Screen.Height - y), pressed);
        Frames();
    }

    public void Tap(float x, float y, int id = 1)
    {
        Pointer(x, y, true, id);
        Pointer(x, y, false, id);
    }

    private void OnLog(LogEntry e)
    {
        lock (_log) _log.Add(e);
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
        }
        if (!ExpectErrors)
        {
            var errors = _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
        }
    }
}
