namespace Qpnt.Engine;

/// <summary>
/// A scene that can be loaded by name: built-in scenes of the program and scenes inside loaded
/// scene bundles. <see cref="Build"/> creates the scene's objects; while it runs, new objects go into the scene.
/// </summary>
public sealed class SceneDefinition
{
    /// <summary>A scene named <paramref name="name"/> whose objects <paramref name="build"/> makes. Throws for a blank name.</summary>
    /// <param name="name">The name scenes are loaded by; not blank, case-sensitive.</param>
    /// <param name="build">Makes the scene's objects; it runs at each load, with new objects going into that scene.</param>
    public SceneDefinition(string name, Action<Scene> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The name the scene is loaded by (case-sensitive).</summary>
    public string Name { get; }

    /// <summary>Makes the scene's objects at each load; an exception from it is logged and the scene stays loaded with what was made.</summary>
    public Action<Scene> Build { get; }
}
