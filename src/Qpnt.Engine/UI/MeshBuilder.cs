namespace Qpnt.Engine;

/// <summary>
/// The quads a graphic draws, in its local space (canvas units, y up, the pivot at the origin):
/// four vertices per quad, top-left, top-right, bottom-right, bottom-left. A graphic fills it in
/// <see cref="Graphic.OnPopulateMesh"/>; quads use the texture last set with <see cref="SetTexture"/>.
/// </summary>
public sealed class MeshBuilder
{
    private UIVertex[] _vertices = new UIVertex[16];
    private readonly List<(int FirstVertex, Texture2D? Texture)> _runs = new(1);
    private Texture2D? _texture;

    /// <summary>Vertices added since the last <see cref="Clear"/>, four per quad.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Quads added since the last <see cref="Clear"/>.</summary>
    public int QuadCount => VertexCount / 4;

    /// <summary>The vertices added so far, in order; valid until the next change to the mesh.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>Runs of quads by texture, in order.</summary>
    internal IReadOnlyList<(int FirstVertex, Texture2D? Texture)> Runs => _runs;

    /// <summary>Empties the mesh and resets the texture to none; the engine calls it before <see cref="Graphic.OnPopulateMesh"/>.</summary>
    public void Clear()
    {
        VertexCount = 0;
        _runs.Clear();
        _texture = null;
    }

    /// <summary>The texture of the quads added from now on; null draws them in plain colour.</summary>
    public void SetTexture(Texture2D? texture) => _texture = texture;

    /// <summary>Adds one quad, drawn with the texture last set by <see cref="SetTexture"/>.</summary>
    /// <param name="topLeft">The top-left corner.</param>
    /// <param name="topRight">The top-right corner.</param>
    /// <param name="bottomRight">The bottom-right corner.</param>
    /// <param name="bottomLeft">The bottom-left corner.</param>
    public void AddQuad(in UIVertex topLeft, in UIVertex topRight, in UIVertex bottomRight, in UIVertex bottomLeft)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_runs.Count == 0 || _runs[^1].Texture != _texture) _runs.Add((VertexCount, _texture));
        var i = VertexCount;
        _vertices[i] = topLeft;
        _vertices[i + 1] = topRight;
        _vertices[i + 2] = bottomRight;
        _vertices[i + 3] = bottomLeft;
        VertexCount += 4;
    }

    /// <summary>Adds four vertices in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException($"A quad has four vertices, not {quad.Length}.", nameof(quad));
        AddQuad(quad[0], quad[1], quad[2], quad[3]);
    }

    /// <summary>The vertex at an index below <see cref="VertexCount"/>; throws for any other index.</summary>
    public UIVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {VertexCount} vertices.");
        return _vertices[index];
    }

    /// <summary>Changes a vertex already added (effects that shift or recolour a mesh).</summary>
    public void SetVertex(int index, in UIVertex vertex)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {VertexCount} vertices.");
        _vertices[index] = vertex;
    }
}
