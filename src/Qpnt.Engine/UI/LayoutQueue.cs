/*
 * Collects layout roots and rebuilds them in batches, parents before descendants. Each rebuild
 * walks the tree four times: measure widths, arrange widths, measure heights, arrange heights.
 * Measuring goes from children up, because a parent's sizes depend on theirs, while arranging goes
 * from the parent down, because children work inside the size they were given. Both walks borrow
 * component lists from a shared stack, so every Rent needs its Return in reverse order.
 */
namespace Qpnt.Engine;

/// <summary>The layout roots waiting for a rebuild, and the rebuild itself.</summary>
internal sealed class LayoutQueue
{
    /// <summary>
    /// Bounds layouts that keep queuing each other; roots still queued after the last pass wait for
    /// the next Process call.
    /// </summary>
    private const int MaxPassesPerFrame = 4;
    private readonly HashSet<RectTransform> _queued = new();
    private readonly List<RectTransform> _pass = new();
    private readonly List<List<Component>> _scratch = new();
    private int _scratchDepth;

    /// <summary>
    /// True while a Rebuild call is running, including nested ones.
    /// </summary>
    public bool Rebuilding { get; private set; }

    public int Count => _queued.Count;

    public void Queue(RectTransform root) => _queued.Add(root);

    /// <summary>
    /// Rebuilds every queued root, shallow ones first. Changes made by a rebuild can queue more
    /// roots (a child whose size a group set); those run in a further pass of the same frame.
    /// </summary>
    public void Process()
    {
        for (var pass = 0; pass < MaxPassesPerFrame && _queued.Count > 0; pass++)
        {
            _pass.Clear();
            // Works on a copy because rebuilding can add to the set, which must not change while
            // it is enumerated.
            _pass.AddRange(_queued);
            _queued.Clear();
            _pass.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            // A root may have died or been deactivated since it was queued, even by an earlier
            // rebuild in this pass.
            foreach (var root in _pass)
                if (root.IsAlive && root.SceneObject.ActiveInHierarchy) Rebuild(root);
        }
    }

    public void Rebuild(RectTransform root)
    {
        // Restoring the previous value keeps the flag set when a nested rebuild ends inside an
        // outer one.
        var outer = Rebuilding;
        Rebuilding = true;
        try
        {
            // Widths are final before heights are measured, so a height may depend on its width.
            // LayoutGroup also gathers its children in the horizontal measure, which the later
            // steps reuse.
            Measure(root, horizontal: true);
            Arrange(root, horizontal: true);
            Measure(root, horizontal: false);
            Arrange(root, horizontal: false);
        }
        catch (Exception e)
        {
            // A failure abandons the remaining steps of this root only; the other roots still run.
            EngineLog.Exception(e, "ui");
        }
        finally
        {
            Rebuilding = outer;
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void Measure(RectTransform rect, bool horizontal)
    {
        var elements = Rent();
        try
        {
            Collect<ILayoutElement>(rect, elements);
            // The walk stops at an object with neither elements nor an enabled group, so nothing
            // below it is measured.
            if (elements.Count == 0 && !LayoutRebuilder.HasEnabled<ILayoutGroup>(rect)) return;
            var children = rect.ChildList;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && child.SceneObject.ActiveSelf) Measure(child, horizontal);
            foreach (var e in elements)
            {
                var element = (ILayoutElement)e;
                if (horizontal) element.CalculateLayoutInputHorizontal();
                else element.CalculateLayoutInputVertical();
            }
        }
        finally
        {
            Return();
        }
    }

    private void Arrange(RectTransform rect, bool horizontal)
    {
        var controllers = Rent();
        try
        {
            Collect<ILayoutController>(rect, controllers);
            // An object without controllers ends the walk, even if controllers exist deeper down.
            if (controllers.Count == 0) return;
            // Self controllers first: a group lays its children out in the size its fitter chose.
            for (var pass = 0; pass < 2; pass++)
                foreach (var c in controllers)
                {
                    // Pass 0 takes only self controllers and pass 1 only the others, keeping
                    // component order within each.
                    if (c is ILayoutSelfController != (pass == 0)) continue;
                    var controller = (ILayoutController)c;
                    if (horizontal) controller.SetLayoutHorizontal();
                    else controller.SetLayoutVertical();
                }
            var children = rect.ChildList;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && child.SceneObject.ActiveSelf) Arrange(child, horizontal);
        }
        finally
        {
            Return();
        }
    }

    private static void Collect<T>(RectTransform rect, List<Component> into) where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T || c.DestroyRequested) continue;
            // Components that are not behaviours have no enabled state and always count.
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            into.Add(c);
        }
    }

    private List<Component> Rent()
    {
        // One list per nesting level, so a recursive call cannot overwrite the list its caller is
        // still iterating; lists are reused by later walks.
        if (_scratchDepth == _scratch.Count) _scratch.Add(new List<Component>(4));
        var list = _scratch[_scratchDepth++];
        list.Clear();
        return list;
    }

    private void Return() => _scratchDepth--;
}
