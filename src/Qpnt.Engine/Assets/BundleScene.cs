namespace Qpnt.Engine;

/// <summary>
/// A scene of a scene bundle, parsed and with its references loaded while the bundle loaded, so
/// building it in a frame reads no file. Registered under its name while its bundle is loaded.
/// </summary>
internal sealed record BundleScene(string Name, ParsedTree Tree, ResolvedAssets Assets)
{
    // Which bundle registered a scene name last, so unloading one bundle does not take away a
    // scene that a later bundle registered under the same name.
    private static readonly Dictionary<string, AssetBundle> Owners = new(StringComparer.Ordinal);

    public SceneDefinition Definition() =>
        new(Name, _ => new TemplateBuilder($"Scene '{Name}'", Tree, Assets).Build(parent: null));

    public static void RegisterAll(AssetBundle bundle, IReadOnlyList<BundleScene> scenes)
    {
        foreach (var s in scenes)
        {
            SceneManager.RegisterScene(s.Definition());
            Owners[s.Name] = bundle;
        }
    }

    public static void UnregisterAll(AssetBundle bundle, IReadOnlyList<BundleScene> scenes)
    {
        foreach (var s in scenes)
        {
            if (!Owners.TryGetValue(s.Name, out var owner) || owner != bundle) continue;
            Owners.Remove(s.Name);
            SceneManager.UnregisterScene(s.Name);
        }
    }

    public static void ForgetOwners() => Owners.Clear();
}
