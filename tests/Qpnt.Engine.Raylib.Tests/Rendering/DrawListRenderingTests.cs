using Qpnt.Engine.Raylib.Tests.Support;
using static Qpnt.Engine.Raylib.Tests.Rendering.StencilStates;

namespace Qpnt.Engine.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class DrawListRenderingTests(WindowFixture window)
{
    private static readonly Color32 Red = new(220, 40, 40, 255);
    private static readonly Color32 Blue = new(40, 80, 220, 255);
    private static readonly Color32 Teal = new(20, 160, 150, 255);
    private static readonly Color32 HalfWhite = new(255, 255, 255, 128);

    /// <summary>
    /// Textured quads (upright and mirrored), a vertical gradient, blending, a mask with a hole
    /// (content shows in the frame, not in the hole) and an inverse mask (content only outside a
    /// rectangle), all in one frame.
    /// </summary>
    [Fact]
    public void A_frame_of_textures_colours_and_stencil_masks_matches_its_reference()
    {
        using var engine = new WindowEngine(window);
        var list = engine.DrawList;
        var texture = Quads.Quadrants();

        list.Add(0, 0, 320, 480, new Color32(30, 30, 40, 255), new Color32(90, 90, 120, 255));
        list.Add(10, 10, 96, 96, Quads.White, texture);
        list.Add(116, 10, 96, 96, Quads.White, texture, mirrored: true);
        list.Add(222, 10, 88, 96, Red);
        list.Add(250, 40, 60, 40, HalfWhite);

        // Mask with a hole: stencil 1 over the frame, back to 0 in the hole, content where it is 1.
        list.Add(10, 130, 300, 150, Quads.White, stencil: Write(1));
        list.Add(90, 170, 140, 70, Quads.White, stencil: Write(0));
        list.Add(0, 120, 320, 170, Blue, stencil: Inside(1));
        list.Add(130, 150, 60, 110, Quads.White, texture, stencil: Inside(1));

        // Inverse mask: content everywhere below except where stencil 2 was written.
        list.Add(60, 330, 200, 80, Quads.White, stencil: Write(2));
        list.Add(20, 300, 280, 160, Teal, stencil: Outside(2));

        var picture = engine.Capture();

        // The reference holds it all; a few spot checks say what went wrong when it does not.
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture.Width, picture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), picture[20, 95]);   // red: the texture's lower left, drawn at the bottom
        Assert.Equal(new Color32(0, 255, 0, 255), picture[120, 95]);  // mirrored: green at the left
        Assert.Equal(Blue, picture[40, 150]);                          // inside the mask
        Assert.NotEqual(Blue, picture[160, 175]);                      // the hole
        Assert.Equal(Teal, picture[30, 440]);                          // outside the inverse mask
        Assert.NotEqual(Teal, picture[160, 370]);                      // inside it
        References.AssertMatches(picture, "draw-list-scene");
    }

    [Fact]
    public void A_texture_is_uploaded_once_and_again_only_after_Apply()
    {
        using var engine = new WindowEngine(window);
        var texture = new Texture2D(2, 2, "solid");
        texture.SetPixels32([Red, Red, Red, Red]);
        texture.Apply();
        engine.DrawList.Add(0, 0, 320, 480, Quads.White, texture);
        var uploads = window.Platform.Renderer.Textures.Uploads;

        Assert.Equal(Red, engine.Capture()[160, 240]);
        texture.SetPixels32([Blue, Blue, Blue, Blue]);
        Assert.Equal(Red, engine.Capture()[160, 240]); // changed but not applied
        texture.Apply();
        Assert.Equal(Blue, engine.Capture()[160, 240]);

        texture.Resize(4, 1);
        texture.SetPixels32([Teal, Teal, Teal, Teal]);
        texture.Apply();
        Assert.Equal(Teal, engine.Capture()[160, 240]);
        Assert.Equal(3, window.Platform.Renderer.Textures.Uploads - uploads);
    }

    [Fact]
    public void More_quads_than_one_batch_holds_are_all_drawn()
    {
        using var engine = new WindowEngine(window);
        // 4-pixel cells over the whole window: 9,600 quads in one command, past Raylib's 8,192-quad batch.
        for (var y = 0; y < 480; y += 4)
        for (var x = 0; x < 320; x += 4)
            engine.DrawList.Add(x, y, 4, 4, (x / 4 + y / 4) % 2 == 0 ? Red : Blue);
        Assert.Single(engine.DrawList.Commands);

        var picture = engine.Capture();

        for (var y = 1; y < 480; y += 4)
        for (var x = 1; x < 320; x += 4)
            Assert.Equal((x / 4 + y / 4) % 2 == 0 ? Red : Blue, picture[x, y]);
    }

    [Fact]
    public void The_window_has_a_stencil_buffer_of_eight_bits()
    {
        Assert.True(window.Platform.StencilBits >= 8, $"stencil bits: {window.Platform.StencilBits}");
    }
}
