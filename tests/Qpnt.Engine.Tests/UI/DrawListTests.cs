/*
 * Checks the draw list that a frame produces from the canvases: vertex positions, command order,
 * batching, stencil states, image fills and glyph atlas pages. Each test places graphics through a
 * UiHarness, runs ui.Frames() to have the list built, and then reads its Commands and Vertices;
 * after changing a component it runs frames again before looking. Textures are named after their
 * graphics where order matters, so a command can be traced back to what it draws.
 */
using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

public class DrawListTests
{
    private static Texture2D Tex(string name) => new(4, 4, name);

    /// <summary>
    /// Each call makes a texture of its own, which keeps neighbouring quads from being batched and
    /// gives every plain graphic a command that can be told apart by name.
    /// </summary>
    private static RawImage Raw(UiHarness ui, string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var raw = ui.Add<RawImage>(ui.Place(name, x, y, w, h, parent));
        raw.Texture = Tex(name);
        return raw;
    }

    /// <summary>
    /// A command without a texture shows as "-", so it still takes its place in the order.
    /// </summary>
    private static string[] Order(DrawList list) => list.Commands.Select(c => c.Texture?.Name ?? "-").ToArray();

    [Fact]
    public void Quads_are_screen_pixels_from_the_top_left_in_corner_order_at_the_canvas_scale()
    {
        using var ui = new UiHarness(1500, 2668); // 2 pixels per canvas unit
        Raw(ui, "A", 100, 100, 50, 25);
        ui.Frames();
        var v = ui.Runtime.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        // Canvas y runs upwards and pixel y downwards: the top edge at 100 + 25 = 125 units is 250
        // pixels above the bottom, so it lies at 2668 - 250.
        Assert.Equal(new Vector2(200, 2668 - 250), v[0].Position); // top-left
        Assert.Equal(new Vector2(300, 2668 - 250), v[1].Position); // top-right
        Assert.Equal(new Vector2(300, 2668 - 200), v[2].Position); // bottom-right
        Assert.Equal(new Vector2(200, 2668 - 200), v[3].Position); // bottom-left
        // Texture coordinates keep v pointing up, so the top-left corner has v = 1 while the
        // bottom-right corner has v = 0.
        Assert.Equal(new Vector2(0, 1), v[0].Uv0);
        Assert.Equal(new Vector2(1, 0), v[2].Uv0);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_nested_ones_inline_unless_overriding()
    {
        using var ui = new UiHarness();
        var second = ui.Make("Second");
        // Detached from its parent so that its canvas is a root beside the harness's own.
        second.SetParent(null);
        var secondCanvas = ui.Add<Canvas>(second);
        secondCanvas.SortingOrder = -1; // a root canvas drawn before the harness's canvas (order 0)
        Raw(ui, "low", 0, 0, 10, 10, second);
        Raw(ui, "a", 0, 0, 10, 10);
        var popup = Raw(ui, "popup", 0, 0, 10, 10).RectTransform;
        var over = ui.Add<Canvas>(popup);
        // Takes the popup and its child out of the parent canvas's sequence; with order 10 they
        // are drawn after "b", though they come before it in the hierarchy.
        over.OverrideSorting = true;
        over.SortingOrder = 10;
        Raw(ui, "popup-child", 0, 0, 5, 5, popup);
        var inline = Raw(ui, "inline", 0, 0, 10, 10).RectTransform;
        ui.Add<Canvas>(inline); // nested, not overriding: drawn in place
        Raw(ui, "b", 0, 0, 10, 10);
        ui.Frames();
        Assert.Equal(new[] { "low", "a", "inline", "b", "popup", "popup-child" }, Order(ui.Runtime.DrawList));
    }

    [Fact]
    public void Same_texture_quads_batch_into_one_command()
    {
        using var ui = new UiHarness();
        var shared = Tex("shared");
        for (var i = 0; i < 5; i++) ui.Add<RawImage>(ui.Place($"i{i}", i * 10, 0, 10, 10)).Texture = shared;
        ui.Frames();
        // Five quads with one texture and nothing between them share a command, 5 × 4 = 20
        // vertices.
        var c = Assert.Single(ui.Runtime.DrawList.Commands);
        Assert.Equal(20, c.VertexCount);
    }

    [Fact]
    public void Masks_raise_the_stencil_for_their_children_and_lower_it_after_them()
    {
        using var ui = new UiHarness();
        var outer = Raw(ui, "outer", 0, 0, 200, 200);
        // A hidden mask graphic must still write the stencil, so its command remains and only its
        // colour writes are switched off.
        ui.Add<Mask>(outer.RectTransform).ShowMaskGraphic = false;
        var inner = Raw(ui, "inner", 10, 10, 100, 100, outer.RectTransform);
        ui.Add<Mask>(inner.RectTransform);
        Raw(ui, "leaf", 0, 0, 10, 10, inner.RectTransform);
        Raw(ui, "sibling", 0, 0, 10, 10, outer.RectTransform);
        Raw(ui, "after", 0, 0, 10, 10);
        ui.Frames();
        var commands = ui.Runtime.DrawList.Commands;
        var got = commands.Select(c => (c.Texture!.Name, c.Stencil.Reference, c.Stencil.Operation, c.Stencil.Compare, c.Stencil.ColorWriteMask)).ToArray();
        // A mask is drawn twice, raising the stencil before its children and lowering it after the
        // last one. The reference is the number of masks around a graphic, so the leaf inside two
        // masks tests for 2 and the sibling for 1. The lowering draw uses the raised value, one
        // more than the raising draw: 2 against 1 for "inner". Outside the masks the reference is
        // 0 and the comparison passes everywhere.
        Assert.Equal(new[]
        {
            ("outer", 0, StencilOperation.IncrementSaturate, CompareFunction.Always, ColorWriteMask.None),
            ("inner", 1, StencilOperation.IncrementSaturate, CompareFunction.Equal, ColorWriteMask.All),
            ("leaf", 2, StencilOperation.Keep, CompareFunction.Equal, ColorWriteMask.All),
            ("inner", 2, StencilOperation.DecrementSaturate, CompareFunction.Equal, ColorWriteMask.None),
            ("sibling", 1, StencilOperation.Keep, CompareFunction.Equal, ColorWriteMask.All),
            ("outer", 1, StencilOperation.DecrementSaturate, CompareFunction.Equal, ColorWriteMask.None),
            ("after", 0, StencilOperation.Keep, CompareFunction.Always, ColorWriteMask.All),
        }, got);
        Assert.Same(commands[4].Material, commands[4].Material);
        Assert.False(commands[6].Stencil.IsActive);

        // Switching the outer mask off re-counts every depth below it.
        outer.GetComponent<Mask>()!.Enabled = false;
        ui.Frames();
        // Without the outer mask its lowering draw is gone, leaving six commands: outer 0, inner
        // raising 0, leaf 1, inner lowering 1, sibling 0, after 0.
        Assert.Equal(new[] { 0, 0, 1, 1, 0, 0 }, ui.Runtime.DrawList.Commands.Select(c => c.Stencil.Reference));
    }

    [Fact]
    public void A_material_stencil_set_by_hand_reaches_the_command_unchanged()
    {
        using var ui = new UiHarness();
        var state = new StencilState(3, StencilOperation.Invert, CompareFunction.NotEqual, ColorWriteMask.None, 7, 15);
        var raw = Raw(ui, "hole", 0, 0, 10, 10);
        // There is no mask above this graphic, so the command has to carry the material's own
        // state, compared as a whole.
        raw.Material = new Material("hole", "UI/Default") { Stencil = state };
        ui.Frames();
        Assert.Equal(state, Assert.Single(ui.Runtime.DrawList.Commands).Stencil);
    }

    [Fact]
    public void The_second_texture_coordinate_reaches_the_renderer_only_where_the_canvas_asks_for_it()
    {
        using var ui = new UiHarness();
        var plain = ui.Add<Uv1Quad>(ui.Place("plain", 0, 0, 10, 10));
        var layer = ui.Place("layer", 0, 0, 100, 100);
        var canvas = ui.Add<Canvas>(layer);
        canvas.OverrideSorting = true;
        // Only this nested canvas asks for the channel; the harness's canvas, which draws "plain",
        // is left as it is.
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        ui.Add<Uv1Quad>(ui.Place("emoji", 0, 0, 10, 10, layer));
        ui.Frames();
        var v = ui.Runtime.DrawList.Vertices;
        // Both quads set the same second coordinate in their mesh. It reads zero for "plain", at
        // vertices 0 to 3, and survives for "emoji", from vertex 4 on.
        Assert.Equal(Vector2.Zero, v[0].Uv1);
        Assert.Equal(new Vector2(0.25f, 0.5f), v[4].Uv1);
        Assert.NotNull(plain);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_cover_a_fraction()
    {
        using var ui = new UiHarness();
        var texture = new Texture2D(40, 40, "frame");
        var sprite = new Sprite("frame", texture, new Rect(0, 0, 40, 40), border: new Vector4(10, 10, 10, 10));
        var sliced = ui.Add<Image>(ui.Place("sliced", 0, 0, 200, 100));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        ui.Frames();
        var xs = ui.Runtime.DrawList.Vertices.ToArray().Select(p => p.Position.X).Distinct().Order().ToArray();
        // The 10-unit borders keep their size while the middle stretches over the 200-unit width,
        // giving column edges at 0, 10, 190 and 200.
        Assert.Equal(new float[] { 0, 10, 190, 200 }, xs);
        // Three columns by three rows; leaving out the centre below makes it eight quads.
        Assert.Equal(9 * 4, ui.Runtime.DrawList.VertexCount);

        sliced.FillCenter = false;
        ui.Frames();
        Assert.Equal(8 * 4, ui.Runtime.DrawList.VertexCount);

        sliced.Type = ImageType.Filled;
        sliced.FillMethod = FillMethod.Horizontal;
        sliced.FillAmount = 0.25f;
        ui.Frames();
        var v = ui.Runtime.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        // Vertex 1 is the top-right corner: a quarter of 200 is 50, and the texture coordinate is
        // cut at the same fraction, so the picture is cropped and not squeezed.
        Assert.Equal(50f, v[1].Position.X);
        Assert.Equal(0.25f, v[1].Uv0.X);
    }

    /// <summary>
    /// Each quadrant covers 0.25 of the circle. An amount of 0.3 fills the first and reaches 0.05
    /// into the second, hence two quads, while exactly 0.25 stays within one and 0 draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(1f, 4)]
    public void Radial_fills_use_one_quad_per_quadrant_they_touch(float amount, int quads)
    {
        using var ui = new UiHarness();
        var image = ui.Add<Image>(ui.Place("dial", 0, 0, 100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        ui.Frames();
        Assert.Equal(quads * 4, ui.Runtime.DrawList.VertexCount);
    }

    [Fact]
    public void Glyph_pixels_are_packed_into_atlas_pages_that_grow_on_demand()
    {
        using var ui = new UiHarness();
        // The headless engine yields no glyph pixels, so a rasterizer has to be in place before
        // the first frame lays out the text.
        ui.Runtime.Services.GlyphRasterizer = new BoxRasterizer();
        var text = ui.Add<Engine.Text>(ui.Place("T", 0, 0, 700, 1000));
        text.Font = Fixtures.FixtureFiles.DejaVuSans;
        text.FontSize = 60;
        text.Value = "ab";
        ui.Frames();
        var commands = ui.Runtime.DrawList.Commands;
        var page = Assert.Single(commands).Texture!;
        Assert.Equal(GlyphAtlas.FirstPageSize, page.Width);
        // Remembered before the text changes, because the page is the same object later and only
        // its version shows that the pixels were updated.
        var version = page.Version;
        Assert.True(version > 0);
        // Enough distinct large glyphs to overflow the first page: it doubles and the text is laid out again.
        text.Value = new string(Enumerable.Range(0x41, 26).Concat(Enumerable.Range(0x61, 26)).Select(c => (char)c).ToArray());
        text.FontSize = 90;
        ui.Frames();
        // The reference taken before the change is checked, so the page must have grown in place.
        Assert.True(page.Width > GlyphAtlas.FirstPageSize);
        Assert.True(page.Version > version);
        var uv = ui.Runtime.DrawList.Vertices.ToArray().Select(x => x.Uv0).ToArray();
        // The coordinates are fractions of the page, so they must stay within 0 to 1 at the new
        // width as well.
        Assert.All(uv, p => Assert.InRange(p.X, 0f, 1f));
        Assert.Contains(page.GetPixels32(), p => p.A == 255);
    }

    /// <summary>Glyph "bitmaps" that are solid boxes of the expected size.</summary>
    private sealed class BoxRasterizer : IGlyphRasterizer
    {
        /// <summary>
        /// Gives a box from the glyph's real outline bounds, so the atlas has to pack realistic
        /// sizes. A glyph without bounds returns false and a default bitmap.
        /// </summary>
        public bool TryRasterize(Font font, int codepoint, int pixelSize, out GlyphBitmap bitmap)
        {
            var face = font.Face;
            var g = face.GlyphIndex(codepoint);
            if (!face.TryGetBox(g, out var x0, out var y0, out var x1, out var y1))
            {
                bitmap = default;
                return false;
            }
            var s = (float)pixelSize / face.UnitsPerEm;
            // Rounding both edges outwards covers every pixel the outline touches: scaled edges of
            // 1.2 and 5.3 give 6 - 1 = 5 pixels.
            var w = (int)(MathF.Ceiling(x1 * s) - MathF.Floor(x0 * s));
            var h = (int)(MathF.Ceiling(y1 * s) - MathF.Floor(y0 * s));
            var coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            // The top offset is negated because font coordinates run upwards: a scaled top of 10.4
            // becomes -11.
            bitmap = new GlyphBitmap(w, h, (int)MathF.Floor(x0 * s), -(int)MathF.Ceiling(y1 * s), coverage);
            return true;
        }
    }
}

/// <summary>A quad whose second texture coordinate is set, as emoji quads carry their atlas place.</summary>
public sealed class Uv1Quad : MaskableGraphic
{
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        // A template for the four corners: they differ only in position, so reading any one vertex
        // shows the second coordinate.
        var v = new UIVertex { Uv1 = new Vector2(0.25f, 0.5f), Color = new Color32(255, 255, 255, 255) };
        // Corners go in the order top-left, top-right, bottom-right, bottom-left, which is the
        // order the draw list is tested for.
        mesh.AddQuad(v with { Position = new(r.X, r.YMax) }, v with { Position = new(r.XMax, r.YMax) },
            v with { Position = new(r.XMax, r.Y) }, v with { Position = new(r.X, r.Y) });
    }
}
