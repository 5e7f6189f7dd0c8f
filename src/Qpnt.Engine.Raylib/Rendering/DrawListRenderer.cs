using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> in command order through Raylib's batch (rlgl quads): one
/// texture bind per command, and the batch flushed before every stencil or colour-mask change so
/// that quads queued under one state are not drawn under the next. Materials' shaders are not
/// applied yet: every command uses Raylib's default shader (texture times vertex colour), with
/// one exception: the emoji shader (<see cref="EmojiShader"/>), which samples its atlas at the
/// second texture coordinate in its own colours (the text's alpha only), is drawn by binding the
/// atlas for those quads and using that coordinate: the same result without a shader of its own.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int Quads = 0x0007;

    /// <summary>The shader name of emoji materials; their atlas is the texture property <see cref="EmojiAtlas"/>.</summary>
    public const string EmojiShader = "UI/Emoji";

    public const string EmojiAtlas = "_EmojiTex";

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
            var texture = command.Texture is null ? white : Textures.Get(command.Texture);
            var end = command.FirstVertex + command.VertexCount;
            var atlas = EmojiAtlasOf(command.Material) is { } a ? Textures.Get(a) : 0u;
            if (atlas == 0)
            {
                Rlgl.SetTexture(texture);
                Rlgl.Begin(Quads);
                for (var i = command.FirstVertex; i < end; i++) Emit(vertices[i], vertices[i].Uv0);
                Rlgl.End();
                continue;
            }
            // Quads with a second coordinate are emoji from the atlas; the rest are glyphs.
            for (var q = command.FirstVertex; q + 3 < end; q += 4)
            {
                var emoji = vertices[q].Uv1 != System.Numerics.Vector2.Zero;
                Rlgl.SetTexture(emoji ? atlas : texture);
                Rlgl.Begin(Quads);
                for (var i = q; i < q + 4; i++)
                {
                    if (!emoji)
                    {
                        Emit(vertices[i], vertices[i].Uv0);
                        continue;
                    }
                    // Emoji keep their own colours; only the text's alpha fades them.
                    var v = vertices[i];
                    v.Color = new Color32(255, 255, 255, v.Color.A);
                    Emit(v, v.Uv1);
                }
                Rlgl.End();
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        StencilStage.EndFrame();
        Rlgl.EnableBackfaceCulling();
        Textures.EndFrame();
    }

    /// <summary>The emoji atlas a command's material samples at the second coordinate, or null.</summary>
    public static Texture2D? EmojiAtlasOf(Material? material) =>
        material is { ShaderName: EmojiShader } m ? m.GetTexture(EmojiAtlas) : null;

    private static void Emit(in UIVertex v, System.Numerics.Vector2 uv)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void Dispose() => Textures.Dispose();
}
