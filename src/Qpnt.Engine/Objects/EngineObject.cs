namespace Qpnt.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destroying takes effect at the frame's destruction
/// point; from the call on, the object gets no Start or Update, and after that point it is no longer alive.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Set when Destroy was called; the object goes away at the next destruction point.</summary>
    internal bool DestroyRequested { get; private set; }

    internal virtual void FlagDestroyRequested() => DestroyRequested = true;

    /// <summary>False once the object was destroyed.</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>The object's name; a component answers with its scene object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys a scene object (with its children) or a single component at the frame's destruction point.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyRequested) return;
        MainThread.EnsureMainThread();
        EngineRuntime.Current.RequestDestroy(obj);
    }

    /// <summary>Keeps a scene object (its root, with everything under it) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.SceneObject
            ?? throw new ArgumentException("Only scene objects and components can survive scene changes.", nameof(obj));
        EngineRuntime.Current.Scenes.MoveToPersistent(so.Transform.Root.SceneObject);
    }

    /// <summary>The name without the main-thread check, for texts made anywhere (logs, debuggers).</summary>
    internal abstract string NameAnyThread { get; }

    /// <summary>The object's name and its type, for logs.</summary>
    public override string ToString() => $"{NameAnyThread} ({GetType().Name})";
}
