namespace Qpnt.Engine;

/// <summary>A loaded (or unloaded) scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
        IsLoaded = true;
    }

    /// <summary>The name of the definition the scene was loaded from.</summary>
    public string Name { get; }

    /// <summary>Unique per load: loading the same definition twice gives two handles.</summary>
    public int Handle { get; }

    /// <summary>True from the load until the scene is unloaded; an unloaded scene can no longer be made active.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>How many root objects the scene holds.</summary>
    public int RootCount => Roots.Count;

    /// <summary>A copy of the root objects in order.</summary>
    public SceneObject[] GetRootObjects() => Roots.ToArray();

    internal int IndexOfRoot(SceneObject so) => Roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!Roots.Remove(so)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), so);
    }

    /// <summary>The name and the handle, for logs.</summary>
    public override string ToString() => $"Scene '{Name}' #{Handle}";
}
