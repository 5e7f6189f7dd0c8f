namespace Qpnt.Engine;

/// <summary>
/// A scene-object tree loaded from a bundle, ready to be instanced any number of times. Each
/// instance is made of new objects and new components whose members are set from the template;
/// its behaviours then get Awake and OnEnable like any others. Referenced assets were loaded with
/// the template, so instancing never waits.
/// </summary>
public sealed class Template
{
    private readonly ParsedTree _tree;
    private readonly ResolvedAssets _assets;

    internal Template(string name, ParsedTree tree, ResolvedAssets assets)
    {
        Name = name;
        _tree = tree;
        _assets = assets;
    }

    /// <summary>The asset name the template was loaded under.</summary>
    public string Name { get; }

    /// <summary>False once its bundle was unloaded together with its loaded objects.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>
    /// Makes a new instance: in the active scene, or under <paramref name="parent"/> (local
    /// placement kept). Main thread only.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"The template '{Name}' was unloaded with its bundle and can no longer be instanced.");
        return new TemplateBuilder($"Template '{Name}'", _tree, _assets).Build(parent)[0];
    }

    internal void Release() => IsAlive = false;

    /// <summary>The template's name, for logs.</summary>
    public override string ToString() => $"Template '{Name}'";
}
