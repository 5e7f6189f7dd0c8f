/*
 * Builds small UI trees for tests: RootCanvas gives the root, Place hangs a rectangle under a
 * parent, and Box adds an image to such a rectangle.
 */
using System.Numerics;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>UI objects placed by lower-left corner and size in their parent's canvas units.</summary>
public static class UiBuilder
{
    public static Canvas RootCanvas(string name, int sortingOrder)
    {
        var canvas = new SceneObject(name, new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Place(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, worldPositionStays: false);
        // Anchors that coincide make SizeDelta the size itself; with the pivot also at zero,
        // AnchoredPosition is the offset from the parent's lower-left corner to this one's.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image Box(string name, RectTransform parent, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var image = Place(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);
}
