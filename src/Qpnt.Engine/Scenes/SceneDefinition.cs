namespace Qpnt.Engine;

/// <summary>
/// A scene that can be loaded by name: built-in scenes of the program and scenes inside loaded
/// scene bundles. <see cref="Build"/> creates the scene's objects; while it runs, new objects go into the scene.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public Action<Scene> Build { get; }
}
