using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qpnt.Shell.Tests.Layout;

/// <summary>UI objects and the real font for the shell's UI tests.</summary>
public static class Ui
{
    private static Font? _dejaVu;

    /// <summary>DejaVu Sans from the engine tests' fixtures.</summary>
    public static Font DejaVuSans => _dejaVu ??= Font.FromFile(Path.Combine(Here(), "..", "..", "Qpnt.Engine.Tests", "Fixtures", "DejaVuSans.ttf"));

    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>A shell engine on a screen of the given pixels, optionally with a configured safe area.</summary>
    public static ShellEngine Engine(int width = 750, int height = 1334, Rect? safeArea = null) =>
        new(configure: s => s with { ScreenWidth = width, ScreenHeight = height, SafeArea = safeArea });

    /// <summary>A root canvas object of the given name.</summary>
    public static Canvas Canvas(string name = "Canvas")
    {
        var so = new SceneObject(name, new RectTransform());
        return so.AddComponent<Canvas>();
    }

    /// <summary>A UI object under <paramref name="parent"/>, placed by its lower-left corner, anchored bottom-left.</summary>
    public static RectTransform Place(string name, Transform? parent, float x = 0, float y = 0, float w = 100, float h = 100, bool active = true)
    {
        var rt = new RectTransform();
        var so = new SceneObject(name, rt);
        if (!active) so.SetActive(false);
        if (parent is not null) rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A text in DejaVu Sans on its own object under <paramref name="parent"/>.</summary>
    public static Text Text(Transform? parent, int size = 20, float width = 200)
    {
        var text = Place("Text", parent, w: width, h: 40).SceneObject.AddComponent<Text>();
        text.Font = DejaVuSans;
        text.FontSize = size;
        return text;
    }
}
