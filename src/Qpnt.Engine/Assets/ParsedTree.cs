namespace Qpnt.Engine;

/// <summary>
/// The parsed objects of a template (one top node, object paths relative to it) or of a scene
/// (several roots, paths starting with a root's name), with the asset references they hold.
/// </summary>
internal sealed record ParsedTree(IReadOnlyList<TemplateNode> Tops, IReadOnlyList<AssetReference> References, bool IsScene)
{
    /// <summary>The node at an object path ("" or "." is a template's top node), or null.</summary>
    public TemplateNode? Find(string path) => FindIndexPath(path) is { } steps ? Walk(steps) : null;

    /// <summary>The path as child indexes from the top nodes, or null when no object is there.</summary>
    public int[]? FindIndexPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1 && parts[0] == ".") parts = Array.Empty<string>();
        var steps = new List<int>();
        IReadOnlyList<TemplateNode> level;
        var start = 0;
        if (IsScene)
        {
            if (parts.Length == 0) return null;
            var top = IndexOf(Tops, parts[0]);
            if (top < 0) return null;
            steps.Add(top);
            level = Tops[top].Children;
            start = 1;
        }
        else
        {
            steps.Add(0);
            level = Tops[0].Children;
        }
        for (var i = start; i < parts.Length; i++)
        {
            var next = IndexOf(level, parts[i]);
            if (next < 0) return null;
            steps.Add(next);
            level = level[next].Children;
        }
        return steps.ToArray();
    }

    private TemplateNode Walk(int[] steps)
    {
        var node = Tops[steps[0]];
        for (var i = 1; i < steps.Length; i++) node = node.Children[steps[i]];
        return node;
    }

    private static int IndexOf(IReadOnlyList<TemplateNode> nodes, string name)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].Name == name) return i;
        return -1;
    }
}
