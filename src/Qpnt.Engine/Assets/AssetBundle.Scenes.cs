namespace Qpnt.Engine;

public sealed partial class AssetBundle
{
    /// <summary>Parses the bundle's scenes and loads what they reference; runs on the loading worker.</summary>
    private IReadOnlyList<BundleScene> PrepareScenes()
    {
        var scenes = new List<BundleScene>();
        foreach (var r in _index.Assets)
        {
            if (r.Kind != AssetKind.Scene) continue;
            var tree = TemplateReader.ReadScene(ReadEntry(r.Entry), r.Name);
            scenes.Add(new BundleScene(r.Name, tree, ResolveReferences(tree, $"Scene '{r.Name}'")));
        }
        return scenes;
    }
}
