/*
 * Turns the canvases into the frame's draw list and records, in the same pass, where hit tests can
 * land. Draw orders the sorting canvases, loads each one's settings into shared fields and walks
 * its transform tree with DrawNode. A node's graphic goes out before its children, so whatever is
 * emitted later lies on top. Emit rebuilds a stale mesh and adds the hit entry, and EmitMesh
 * transforms the vertices into the list. The per-canvas fields hold only for the canvas being
 * drawn, so these helpers depend on Draw having set them.
 */
using System.Numerics;

namespace Qpnt.Engine;

internal sealed partial class UISystem
{
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Each path is worked out once per sort and kept here, so the comparison does not climb the
    /// hierarchy again.
    /// </summary>
    private readonly List<(Canvas Canvas, long[] Path)> _sortKeys = new();
    private List<HitEntry> _hits = new();
    /// <summary>
    /// Filled while drawing and swapped with _hits at the end, so Raycast reads a finished list and
    /// both lists are reused.
    /// </summary>
    private List<HitEntry> _building = new();
    private DrawList _list = null!;
    private int _screenHeight;

    // Per sorting canvas while drawing it.
    private float _scale;
    /// <summary>
    /// Null when the canvas has no event camera; world units then count directly as screen pixels.
    /// </summary>
    private Camera? _camera;
    private Matrix3x2 _worldToScreen;
    private int _sortingOrder;
    private bool _hitTesting, _ignoreReversed;

    /// <summary>What the last frame drew that hit tests can land on, bottom-most first.</summary>
    internal IReadOnlyList<HitEntry> Hits => _hits;

    private void Draw(DrawList list, int screenHeight)
    {
        _list = list;
        _screenHeight = screenHeight;
        list.Clear();
        _building.Clear();
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            var root = canvas.RectTransform;
            _scale = canvas.ScaleFactor;
            _camera = canvas.EventCamera;
            _sortingOrder = canvas.SortingOrder;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            // A canvas without a raycaster still takes hits; one that is present but inactive
            // turns them off.
            _hitTesting = raycaster is null || raycaster.IsActiveAndEnabled;
            _ignoreReversed = raycaster is { IgnoreReversedGraphics: true };
            // World to screen pixels with the origin at the top-left corner, y down.
            var toScreen = _camera?.WorldToScreenMatrix() ?? Matrix3x2.Identity;
            // Row vectors apply the left matrix first, so the flip comes last: y becomes
            // screenHeight - y, and with a height of 600 a point at y = 0 lands at 600.
            _worldToScreen = toScreen * new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
            // An overriding canvas can sit deep in a hierarchy, so its parent's world matrix
            // supplies the starting map that DrawNode composes onto.
            var parentToScreen = root.Parent is { } p ? Project(p.LocalToWorldMatrix) * _worldToScreen : _worldToScreen;
            DrawNode(root, parentToScreen, tilted: false, 0, canvas.AdditionalShaderChannels, isSortRoot: true);
        }
        (_hits, _building) = (_building, _hits);
    }

    /// <summary>
    /// Draws a subtree. <paramref name="parentToScreen"/> maps the parent's space to the screen;
    /// UI without tilt composes 2D affine maps, and a subtree rotated out of the screen plane
    /// projects each object's full world matrix instead.
    /// </summary>
    private void DrawNode(Transform t, in Matrix3x2 parentToScreen, bool tilted, int depth, AdditionalCanvasShaderChannels channels, bool isSortRoot)
    {
        // Leaves out the whole subtree. ActiveSelf is enough because an inactive parent has
        // already stopped the walk.
        if (!t.SceneObject.ActiveSelf) return;
        var q = t.LocalRotation;
        Matrix3x2 toScreen;
        // With X and Y both zero the rotation is about z alone, which a 2D map can hold.
        if (!tilted && q.X == 0f && q.Y == 0f) toScreen = Local2D(t, q) * parentToScreen;
        else
        {
            // Passed on to all descendants: a projected map has lost its z part, so children
            // cannot be composed from it and must start from their own world matrix.
            tilted = true;
            toScreen = Project(t.LocalToWorldMatrix) * _worldToScreen;
        }
        Graphic? drawn = null;
        var childDepth = depth;
        if (t is RectTransform rt)
        {
            // The sort root skips this test, or an overriding canvas would return here in its own
            // pass and not be drawn. A disabled nested canvas counts as a plain node.
            if (!isSortRoot && rt.Canvas is { IsAlive: true } nested && nested.IsActiveAndEnabled)
            {
                if (nested.OverrideSorting) return; // drawn at its own place in the order
                channels = nested.AdditionalShaderChannels;
            }
            if (rt.Graphic is { IsAlive: true } g && g.IsActiveAndEnabled)
            {
                // The depth counts the enabled masks above this node. Its own mask raises only
                // childDepth, so a mask's graphic is drawn at the outer depth.
                Emit(g, toScreen, channels, g.MaterialForRenderingAt(depth));
                drawn = g;
            }
            if (rt.Mask is { IsAlive: true } m && m.MaskEnabled()) childDepth++;
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, tilted, childDepth, channels, false);
        // Draws the same mesh again once the subtree is done, so the children fall between the two
        // draws. It goes through EmitMesh rather than Emit to avoid a second hit entry.
        if (drawn?.PopMaterial is { } pop) EmitMesh(drawn, toScreen, channels, pop);
    }

    /// <summary>Scale, a rotation about z, then the translation, as one 2D affine map.</summary>
    private static Matrix3x2 Local2D(Transform t, Quaternion q)
    {
        var s = t.LocalScale;
        var p = t.LocalPosition;
        // For a unit quaternion about z these are the cosine and sine of the full angle: a quarter
        // turn has Z = W = 0.7071, giving c = 0 and sn = 1.
        float c = 1f - 2f * q.Z * q.Z, sn = 2f * q.Z * q.W;
        return new Matrix3x2(s.X * c, s.X * sn, -s.Y * sn, s.Y * c, p.X, p.Y);
    }

    /// <summary>The x/y part of a 3D map for points of the local plane z = 0 (the view is orthographic).</summary>
    private static Matrix3x2 Project(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private void Emit(Graphic g, in Matrix3x2 toScreen, AdditionalCanvasShaderChannels channels, Material material)
    {
        if (g.NeedsRebuild(_scale)) g.RebuildMesh(_scale);
        // The list's count before adding serves as the depth, so it rises by one per entry across
        // all canvases. A raycast target is recorded even when its mesh turns out to be empty.
        if (g.RaycastTarget && _hitTesting) _building.Add(new HitEntry(g, toScreen, _camera, _sortingOrder, _building.Count, _ignoreReversed));
        EmitMesh(g, toScreen, channels, material);
    }

    private void EmitMesh(Graphic g, in Matrix3x2 m, AdditionalCanvasShaderChannels channels, Material material)
    {
        var mesh = g.Mesh;
        var vertices = mesh.Vertices;
        if (vertices.Length == 0) return;
        var tint = g.Tint;
        var tinted = tint.R != 1f || tint.G != 1f || tint.B != 1f || tint.A != 1f;
        var keepUv1 = (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        var runs = mesh.Runs;
        var stencil = material.Stencil;
        for (var r = 0; r < runs.Count; r++)
        {
            var (first, texture) = runs[r];
            // A run ends where the next begins, and the last at the end of the mesh: runs starting
            // at 0 and 8 in 12 vertices give two quads, then one.
            var end = r + 1 < runs.Count ? runs[r + 1].FirstVertex : vertices.Length;
            var source = vertices[first..end];
            var target = _list.AppendQuads(source.Length / 4, texture, material, stencil);
            for (var i = 0; i < target.Length; i++)
            {
                var v = source[i];
                v.Position = Vector2.Transform(v.Position, m);
                if (!keepUv1) v.Uv1 = default;
                if (tinted)
                {
                    var c = v.Color;
                    // The casts drop the fraction: 255 at a tint of 0.5 becomes 127.
                    v.Color = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
                }
                target[i] = v;
            }
        }
    }

    /// <summary>Root canvases and those that override sorting, by sorting order, then hierarchy order.</summary>
    private void SortCanvases()
    {
        _sortKeys.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsAlive || !c.IsActiveAndEnabled || !c.IsSortingCanvas || c.Transform is not RectTransform) continue;
            _sortKeys.Add((c, HierarchyPath(c.Transform)));
        }
        // List.Sort does not keep equal items in order, so the path comparison is what keeps
        // canvases of the same sorting order from changing places.
        _sortKeys.Sort(static (a, b) =>
        {
            var byOrder = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            return byOrder != 0 ? byOrder : ComparePaths(a.Path, b.Path);
        });
        _sorted.Clear();
        foreach (var (c, _) in _sortKeys) _sorted.Add(c);
    }

    /// <summary>
    /// Returns the scene's rank followed by the sibling indices from the root down to t. The third
    /// child of the second root in the first loaded scene gives 0, 1, 2.
    /// </summary>
    private long[] HierarchyPath(Transform t)
    {
        var depth = 0;
        for (var p = t; p is not null; p = p.Parent) depth++;
        var path = new long[depth + 1];
        for (var p = t; p is not null; p = p.Parent) path[depth--] = p.SiblingIndex;
        var scene = t.Root.SceneObject.RootScene;
        var scenes = Engine.Scenes;
        // Loaded scenes rank by their place in the list, then the persistent scene, then objects
        // with no scene.
        path[0] = scene is null ? long.MaxValue : scene == scenes.Persistent ? long.MaxValue - 1 : IndexOf(scenes.Loaded, scene);
        return path;
    }

    private static long IndexOf(IReadOnlyList<Scene> scenes, Scene scene)
    {
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene) return i;
        return long.MaxValue;
    }

    /// <summary>
    /// The first difference decides. When one path begins with the other, the shorter goes first,
    /// so a parent canvas is drawn beneath one nested in it.
    /// </summary>
    private static int ComparePaths(long[] a, long[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
