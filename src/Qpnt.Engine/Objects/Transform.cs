using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among the
/// parent's children. World values are derived by walking up the hierarchy.
/// </summary>
public partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>The transform this one hangs under; null for a root of its scene. <see cref="SetParent"/> changes it.</summary>
    public Transform? Parent { get; private set; }

    internal List<Transform> ChildList => _children;

    /// <summary>How many children hang directly under this transform.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>, counted from 0 in sibling order (the draw order of UI: later draws on top).</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>The place of this transform among its parent's children (or among its scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent is null ? SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0 : Parent._children.IndexOf(this);
        set
        {
            var list = Parent?._children;
            if (list is null)
            {
                SceneObject.RootScene?.MoveRoot(SceneObject, value);
                return;
            }
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves this transform to the front of its siblings: in UI it draws first, under the others.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform to the end of its siblings: in UI it draws last, over the others.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Finds a descendant by a path of child names ("Panel/Button"); only direct children match
    /// each step. Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the roots of its scene), as
    /// the last child. With <paramref name="worldPositionStays"/> the world placement is kept.
    /// </summary>
    /// <param name="parent">The new parent; null moves the transform to the roots of its scene.</param>
    /// <param name="worldPositionStays">True keeps the world position, rotation and scale (the local ones change); false keeps the local ones (it moves with its new parent).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        MainThread.EnsureMainThread();
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new ArgumentException("The new parent was destroyed.", nameof(parent));
            if (parent.IsChildOf(this)) throw new ArgumentException($"'{parent.Name}' is below '{Name}'; the hierarchy cannot loop.", nameof(parent));
        }
        var world = worldPositionStays ? LocalToWorldMatrix : default;
        var worldRotation = worldPositionStays ? Rotation : default;
        var scenes = EngineRuntime.Current.Scenes;
        var scene = Root.SceneObject.RootScene;
        if (Parent is null) scenes.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) scenes.AddRoot(SceneObject, scene ?? scenes.SceneForNewObjects);
        else parent._children.Add(this);
        if (worldPositionStays) ApplyWorld(world, worldRotation);
        OnParentChanged();
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Called after the parent changed; rect transforms recompute their layout.</summary>
    protected virtual void OnParentChanged()
    {
    }

    private void ApplyWorld(Matrix4x4 world, Quaternion worldRotation)
    {
        var parentWorld = Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        Matrix4x4.Invert(parentWorld, out var inverse);
        var local = world * inverse;
        if (Matrix4x4.Decompose(local, out var scale, out _, out var translation))
            _localScale = scale;
        _localPosition = translation;
        LocalRotation = Parent is null ? worldRotation : Quaternion.Concatenate(worldRotation, Quaternion.Inverse(Parent.Rotation));
    }
}
