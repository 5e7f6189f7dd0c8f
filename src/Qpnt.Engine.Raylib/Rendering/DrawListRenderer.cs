using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> in command order through Raylib's batch (rlgl quads): one
/// texture bind per command, and the batch flushed before every stencil or colour-mask change so
/// that quads queued under one state are not drawn under the next. Materials' shaders are not
/// applied yet: every command uses Raylib's default shader (texture times vertex colour).
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int Quads = 0x0007;

    public TextureCache Textures { get; } = new();

    /// <summary>Clears the frame: colour, and the stencil that masks count on finding at 0.</summary>
    public void Clear(Color32 color) => StencilStage.Clear(color);

    /// <summary>Draws inside BeginDrawing/EndDrawing with Raylib's default 2D projection, after <see cref="Clear"/>.</summary>
    public void Draw(DrawList list)
    {
        var vertices = list.Vertices;
        var commands = list.Commands;
        var white = Rlgl.GetTextureIdDefault();

        // Whatever Raylib queued so far is drawn under the state it was queued with.
        Rlgl.DrawRenderBatchActive();
        // Mirrored graphics (negative scale) wind the other way and must still show.
        Rlgl.DisableBackfaceCulling();
        var stencil = StencilState.None;

        for (var c = 0; c < commands.Count; c++)
        {
            var command = commands[c];
            if (command.Stencil != stencil)
            {
                Rlgl.DrawRenderBatchActive();
                StencilStage.Apply(command.Stencil);
                stencil = command.Stencil;
            }
            Rlgl.SetTexture(command.Texture is null ? white : Textures.Get(command.Texture));
            Rlgl.Begin(Quads);
            var end = command.FirstVertex + command.VertexCount;
            for (var i = command.FirstVertex; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        StencilStage.EndFrame();
        Rlgl.EnableBackfaceCulling();
        Textures.EndFrame();
    }

    public void Dispose() => Textures.Dispose();
}
