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

    public string Name { get; }

    /// <summary>Unique per load: loading the same definition twice gives two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    /// <summary>A copy of the root objects in order.</summary>
    public SceneObject[] GetRootObjects() => Roots.ToArray();

    internal int IndexOfRoot(SceneObject so) => Roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!Roots.Remove(so)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), so);
    }

    public override string ToString() => $"Scene '{Name}' #{Handle}";
}
