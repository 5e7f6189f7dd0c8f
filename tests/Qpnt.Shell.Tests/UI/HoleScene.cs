using System.Numerics;
using daFramework;

namespace Qpnt.Shell.Tests.UI;

/// <summary>
/// A 750×1334 screen with a canvas: a clickable "behind" image, then a 100×100 hole in the centre
/// (an image with the inverse mask) whose overlay image covers the whole screen.
/// </summary>
internal sealed class HoleScene : IDisposable
{
    public HoleScene(bool addMask = true)
    {
        Engine = new ShellEngine();
        Canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
        Behind = Place("behind", 0, 0, 750, 1334).SceneObject.AddComponent<ClickImage>();
        Behind.Texture = new Texture2D(1, 1, "behind");
        var hole = Place("hole", 325, 617, 100, 100);
        Hole = hole.SceneObject.AddComponent<RawImage>();
        Hole.Texture = new Texture2D(1, 1, "hole");
        var overlay = Place("overlay", -325, -617, 750, 1334, hole);
        Overlay = overlay.SceneObject.AddComponent<da_rMaskIamge>();
        Overlay.Sprite = Sprite.FromTexture(new Texture2D(1, 1, "overlay"), "overlay");
        if (addMask) Mask = hole.SceneObject.AddComponent<da_rMask>();
    }

    public ShellEngine Engine { get; }

    public EngineRuntime Runtime => Engine.Runtime;

    public Canvas Canvas { get; }

    public ClickImage Behind { get; }

    public RawImage Hole { get; }

    public da_rMaskIamge Overlay { get; }

    public da_rMask Mask { get; } = null!;

    public RectTransform Place(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent ?? Canvas.RectTransform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public void Frames(int count = 1) => Engine.Frames(count);

    /// <summary>A press and release at a screen point (bottom-left origin, y up).</summary>
    public void Tap(float x, float y)
    {
        InputInjection.Pointer(1, new Vector2(x, Screen.Height - y), true);
        Frames();
        InputInjection.Pointer(1, new Vector2(x, Screen.Height - y), false);
        Frames();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>An image that reports clicks, standing for the UI behind the overlay.</summary>
internal sealed class ClickImage : RawImage, IPointerClickHandler
{
    public Action? Clicked { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
