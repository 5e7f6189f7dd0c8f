using System.Numerics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>The few UI pieces qpnt's own views (the welcome scene, the text box, the permission prompt) are built of.</summary>
internal static class UiParts
{
    /// <summary>
    /// A UI object under <paramref name="parent"/> spanning its anchors (one point for a fixed size),
    /// moved by <paramref name="position"/> and grown by <paramref name="size"/>.
    /// </summary>
    public static RectTransform Child(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position = default, Vector2 size = default)
    {
        var rect = new RectTransform();
        _ = new SceneObject(name, rect);
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A filled rectangle placed as <see cref="Child"/> places it.</summary>
    public static Image Box(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color,
        Vector2 position = default, Vector2 size = default)
    {
        var image = Child(parent, name, anchorMin, anchorMax, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Centred text in a <paramref name="box"/> at <paramref name="anchor"/>; it lets presses through to what lies under it.</summary>
    public static Text Label(RectTransform parent, string name, string value, int fontSize, Color color, Vector2 anchor, Vector2 box,
        Vector2 position = default)
    {
        var text = Child(parent, name, anchor, anchor, position, box).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
