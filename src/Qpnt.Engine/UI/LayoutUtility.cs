namespace Qpnt.Engine;

/// <summary>
/// The sizes a rectangle asks for, combined over the layout elements on its object: the
/// highest <see cref="ILayoutElement.LayoutPriority"/> that gives a value (0 or more) wins, and
/// among equals the largest value.
/// </summary>
public static class LayoutUtility
{
    /// <summary>The minimum width or height of the rectangle; 0 when no element gives one.</summary>
    /// <param name="rect">The rectangle whose layout elements are asked.</param>
    /// <param name="axis">Which size: widths or heights.</param>
    public static float GetMinSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The flexible share of extra width or height; 0 when no element gives one.</summary>
    /// <param name="rect">The rectangle whose layout elements are asked.</param>
    /// <param name="axis">Which size: widths or heights.</param>
    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The minimum width; 0 when no element gives one.</summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);

    /// <summary>The preferred width, never below the minimum width; 0 when no element gives one.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(Get(rect, static e => e.MinWidth, 0f), Get(rect, static e => e.PreferredWidth, 0f));

    /// <summary>The flexible share of extra width; 0 when no element gives one.</summary>
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);

    /// <summary>The minimum height; 0 when no element gives one.</summary>
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);

    /// <summary>The preferred height, never below the minimum height; 0 when no element gives one.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(Get(rect, static e => e.MinHeight, 0f), Get(rect, static e => e.PreferredHeight, 0f));

    /// <summary>The flexible share of extra height; 0 when no element gives one.</summary>
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>One property over the enabled layout elements on the object of <paramref name="rect"/>.</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var best = defaultValue;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i].DestroyRequested) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            var priority = element.LayoutPriority;
            if (priority < bestPriority) continue;
            var value = property(element);
            if (value < 0) continue;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best) best = value;
        }
        return best;
    }
}
