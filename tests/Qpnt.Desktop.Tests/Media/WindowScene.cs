/*
 * Gives one test a fresh engine on the shared media window, with a canvas to build on. A test
 * places objects, advances with Frames, and calls Capture to run one more frame and read its
 * picture back. Log entries gather from before the engine is built until after it is disposed, and
 * Dispose fails the test if any is an error. The window belongs to MediaWindow and stays open for
 * the next scene.
 */
using System.Numerics;
using daFramework;
using Qpnt.Engine;
using StbImageSharp;

namespace Qpnt.Desktop.Tests.Media;

/// <summary>
/// An engine with the frame scheduler on the media window for one test, drawing what the UI
/// draws. Error lines logged while it runs fail the test on disposal.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-media-shots", Guid.NewGuid().ToString("N"));
    private readonly MediaWindow _window;

    public WindowScene(MediaWindow window)
    {
        _window = window;
        EngineLog.ConsoleEnabled = false;
        // Subscribed before the engine is created, so errors logged during its start-up count too.
        EngineLog.MessageLogged += OnLog;
        Runtime = new EngineRuntime(window.Platform, EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            DataPath = _root,
            ScreenWidth = window.Platform.ScreenWidth,
            ScreenHeight = window.Platform.ScreenHeight,
        });
        window.Platform.Attach(Runtime);
        _ = new SceneObject("da_update").AddComponent<da_update>();
        Canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
    }

    public EngineRuntime Runtime { get; }

    public Canvas Canvas { get; }

    /// <summary>A UI object placed by its lower-left corner in the canvas's units.</summary>
    public RectTransform Place(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent ?? Canvas.RectTransform, worldPositionStays: false);
        // With anchors and pivot all at the parent's lower-left corner, AnchoredPosition is the
        // object's own lower-left corner: x 40 and width 670 span 40 to 710.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public Image Box(string name, float x, float y, float w, float h, Color color, RectTransform? parent = null)
    {
        var image = Place(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame();
    }

    /// <summary>Runs one frame and returns its picture as read back from the window (top row first).</summary>
    public ImageResult Capture()
    {
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, $"frame-{Guid.NewGuid():N}.png");
        // The request names the frame about to run, so it must come right before RunFrame; at
        // frame count 41 it asks for 42.
        _window.Platform.RequestScreenshot(path, Time.FrameCount + 1);
        Runtime.RunFrame();
        _window.Platform.RequestScreenshot(null, 0);
        Assert.True(File.Exists(path), "The frame's picture was not written.");
        // The file lies under _root, which Dispose deletes, so compare it while the scene is still
        // alive.
        LastPath = path;
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The file of the last captured picture.</summary>
    public string LastPath { get; private set; } = "";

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
            // These are static and would otherwise carry over into the next test's scene.
            da_update.TimeScale = 1f;
            da_update.TotalTime = 0f;
            try
            {
                // A scene that never captured may have no folder; the DirectoryNotFoundException
                // this raises is an IOException and is ignored.
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        // Checked last, so the clean-up above is already done when the assertion throws, and
        // errors logged while the engine shut down are included.
        string[] errors;
        lock (_log) errors = _log.Where(e => e.Level == LogLevel.Error).Select(e => $"[{e.Channel}] {e.Message}").ToArray();
        Assert.True(errors.Length == 0, "Unexpected error lines:\n" + string.Join("\n", errors));
    }
}
