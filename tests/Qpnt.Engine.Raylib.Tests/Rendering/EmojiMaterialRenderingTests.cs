/*
 * Draws a glyph quad and an emoji quad with one page texture and one material, then reads the
 * pixel at the centre of each to tell which texture was sampled.
 */
using System.Numerics;
using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Rendering;

/// <summary>The emoji material: quads with a second texture coordinate draw their atlas there, in its own colours.</summary>
[Collection(WindowCollection.Name)]
public sealed class EmojiMaterialRenderingTests(WindowFixture window)
{
    [Fact]
    public void Emoji_quads_sample_the_atlas_at_their_second_coordinate_and_glyph_quads_their_page()
    {
        using var engine = new WindowEngine(window);
        var page = new Texture2D(2, 2, "page");
        var white = new Color32(255, 255, 255, 255);
        // An all-white page leaves the vertex colour unchanged, so the glyph pixel can be compared
        // with ink exactly.
        page.SetPixels32([white, white, white, white]);
        page.Apply();
        var material = new Material("emoji", DrawListRenderer.EmojiShader);
        material.SetTexture(DrawListRenderer.EmojiAtlas, Quads.Quadrants());
        var ink = new Color32(20, 20, 20, 255);

        // A glyph: the page in the text's colour. An emoji: the atlas's upper-right (yellow) quadrant.
        Quad(engine.DrawList, 20, 20, page, material, ink, Vector2.Zero, Vector2.Zero);
        Quad(engine.DrawList, 120, 20, page, material, ink, new Vector2(0.5f, 0.5f), new Vector2(1f, 1f));
        var picture = engine.Capture();

        Assert.Equal(ink, picture[50, 50]);
        // The quad spans x 120 to 180, so its centre samples the atlas at (0.75, 0.75), inside the
        // yellow quadrant; dark ink must not tint it.
        Assert.Equal(new Color32(255, 255, 0, 255), picture[150, 50]);
    }

    private static void Quad(DrawList list, float x, float y, Texture2D page, Material material, Color32 color, Vector2 uv1Min, Vector2 uv1Max)
    {
        UIVertex V(float px, float py, float u, float v, Vector2 uv1) => new() { Position = new(px, py), Uv0 = new(u, v), Uv1 = uv1, Color = color };
        const float s = 60;
        // Screen y grows downwards while v grows upwards, so the top corners take uv1Max.Y and the
        // bottom ones uv1Min.Y.
        list.AddQuad(V(x, y, 0, 1, new(uv1Min.X, uv1Max.Y)), V(x + s, y, 1, 1, uv1Max), V(x + s, y + s, 1, 0, new(uv1Max.X, uv1Min.Y)),
            V(x, y + s, 0, 0, uv1Min), page, material, StencilState.None);
    }
}
