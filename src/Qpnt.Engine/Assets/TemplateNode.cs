using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>One object of a parsed template or scene, immutable so every instance is made from the same data.</summary>
internal sealed record TemplateNode(
    string Name,
    bool Active,
    int Layer,
    ComponentEntry? Transform,
    IReadOnlyList<ComponentEntry> Components,
    IReadOnlyList<TemplateNode> Children)
{
    public TemplateNode? Child(string name)
    {
        foreach (var c in Children)
            if (c.Name == name) return c;
        return null;
    }
}

/// <summary>A component (or the transform) of a node: its type name and the JSON object of its member values.</summary>
internal sealed record ComponentEntry(string? TypeName, JsonElement Members);
