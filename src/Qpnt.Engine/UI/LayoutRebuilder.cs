namespace Qpnt.Engine;

/// <summary>
/// Layout through a dirty queue processed once per frame, before drawing. A rebuild measures
/// (every element computes its sizes, children before parents) and then arranges (controllers
/// set sizes and positions, parents before children), first horizontally, then vertically,
/// since heights such as wrapped text depend on widths.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Queues the layout that <paramref name="rect"/> takes part in: the topmost chain of layout
    /// groups above it, or the rectangle itself when it controls its own layout.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.IsAlive || EngineRuntime.CurrentOrNull is null) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) root = parent;
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        UISystem.Current.Layout.Queue(root);
    }

    /// <summary>Lays out <paramref name="root"/> and everything it controls now, instead of before the next draw.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UISystem.Current.Layout.Rebuild(root);
    }

    internal static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && (components[i] is not Behaviour b || b.IsActiveAndEnabled) && !components[i].DestroyRequested)
                return true;
        return false;
    }
}
