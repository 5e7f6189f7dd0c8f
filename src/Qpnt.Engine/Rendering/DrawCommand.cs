namespace Qpnt.Engine;

/// <summary>
/// A run of quads (four vertices each, top-left, top-right, bottom-right, bottom-left) that share
/// a texture, a material and a stencil state.
/// </summary>
public struct DrawCommand
{
    /// <summary>Null draws untextured (plain colour).</summary>
    public Texture2D? Texture;

    public Material? Material;

    public StencilState Stencil;

    public int FirstVertex;

    public int VertexCount;
}
