using System.Numerics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// A plain panel over the game, on a canvas above everything, when the game cannot start: the cause
/// as the log's error line states it, and the path of the log file with the lines that led to it.
/// It keeps presses off whatever lies under it; closing the window ends the run.
/// </summary>
internal static class StartFailurePanel
{
    public const string ObjectName = "HostStartFailure";

    private static SceneObject? _shown;

    public static void Show(string cause, string logPath)
    {
        Hide();
        var root = _shown = new SceneObject(ObjectName, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<GraphicRaycaster>();
        var rect = (RectTransform)root.Transform;
        var centre = new Vector2(0.5f, 0.5f);

        UiParts.Box(rect, "Veil", Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.75f));
        var panel = UiParts.Box(rect, "Panel", centre, centre, Color.FromBytes(60, 24, 28), size: new Vector2(690, 620)).RectTransform;
        UiParts.Label(panel, "Title", "The game cannot start", 40, Color.White, centre, new Vector2(640, 60), new Vector2(0, 250));
        Wrapped(UiParts.Label(panel, "Cause", cause, 26, Color.FromBytes(255, 214, 214), centre, new Vector2(640, 330), new Vector2(0, 40)));
        UiParts.Label(panel, "LogTitle", "The log:", 24, Color.FromBytes(200, 180, 184), centre, new Vector2(640, 36), new Vector2(0, -170));
        Wrapped(UiParts.Label(panel, "LogPath", logPath, 22, Color.FromBytes(230, 220, 222), centre, new Vector2(640, 90), new Vector2(0, -235)));
    }

    /// <summary>Takes the panel away: a new boot (a reload, a fresh "gameinit") may well start.</summary>
    public static void Hide()
    {
        if (_shown is { IsAlive: true } shown) EngineObject.Destroy(shown);
        _shown = null;
    }

    private static void Wrapped(Text text)
    {
        text.Alignment = TextAnchor.UpperCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
    }
}
