namespace Qpnt.Engine;

/// <summary>
/// What one frame draws, in order: vertices and the commands that group them. Built by the
/// engine in the render phase, read by the platform; both lists are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] _vertices = new UIVertex[4096];
    private readonly List<DrawCommand> _commands = new(256);

    /// <summary>How many vertices the frame has added so far.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The vertices added so far, in order; valid until the next <see cref="Clear"/> or add.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The commands in drawing order, each a run of <see cref="Vertices"/>.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Empties both lists for a new frame, keeping their storage.</summary>
    public void Clear()
    {
        VertexCount = 0;
        _commands.Clear();
    }

    /// <summary>Adds one quad; it joins the last command when texture, material and stencil match.</summary>
    public void AddQuad(in UIVertex topLeft, in UIVertex topRight, in UIVertex bottomRight, in UIVertex bottomLeft,
        Texture2D? texture, Material? material, in StencilState stencil)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var first = VertexCount;
        _vertices[first] = topLeft;
        _vertices[first + 1] = topRight;
        _vertices[first + 2] = bottomRight;
        _vertices[first + 3] = bottomLeft;
        VertexCount += 4;
        var last = _commands.Count - 1;
        if (last >= 0)
        {
            var c = _commands[last];
            if (c.Texture == texture && c.Material == material && c.Stencil == stencil && c.FirstVertex + c.VertexCount == first)
            {
                c.VertexCount += 4;
                _commands[last] = c;
                return;
            }
        }
        _commands.Add(new DrawCommand { Texture = texture, Material = material, Stencil = stencil, FirstVertex = first, VertexCount = 4 });
    }

    /// <summary>
    /// Reserves <paramref name="quadCount"/> quads of one texture, material and stencil (joining the
    /// last command when they match) and returns their vertices for the caller to fill in place:
    /// the UI writes whole meshes this way without a per-quad call.
    /// </summary>
    public Span<UIVertex> AppendQuads(int quadCount, Texture2D? texture, Material? material, in StencilState stencil)
    {
        if (quadCount <= 0) return Span<UIVertex>.Empty;
        var count = quadCount * 4;
        if (VertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        var first = VertexCount;
        VertexCount += count;
        var last = _commands.Count - 1;
        if (last >= 0)
        {
            var c = _commands[last];
            if (c.Texture == texture && c.Material == material && c.Stencil == stencil && c.FirstVertex + c.VertexCount == first)
            {
                c.VertexCount += count;
                _commands[last] = c;
                return _vertices.AsSpan(first, count);
            }
        }
        _commands.Add(new DrawCommand { Texture = texture, Material = material, Stencil = stencil, FirstVertex = first, VertexCount = count });
        return _vertices.AsSpan(first, count);
    }
}
