namespace Qpnt.Engine;

/// <summary>
/// A run of quads (four vertices each, top-left, top-right, bottom-right, bottom-left) that share
/// a texture, a material and a stencil state.
/// </summary>
public struct DrawCommand
{
    /// <summary>Null draws untextured (plain colour).</summary>
    public Texture2D? Texture;

    /// <summary>The material the quads are drawn with; null for the default UI drawing.</summary>
    public Material? Material;

    /// <summary>The stencil test and write of the run; <see cref="StencilState.None"/> when it uses none.</summary>
    public StencilState Stencil;

    /// <summary>Index of the run's first vertex in <see cref="DrawList.Vertices"/>.</summary>
    public int FirstVertex;

    /// <summary>How many vertices the run covers, four per quad.</summary>
    public int VertexCount;
}
