using System.Numerics;
using Qpnt.Engine.Raylib.Tests.Support;
using static Qpnt.Engine.Raylib.Tests.Rendering.StencilStates;
using static Qpnt.Engine.Raylib.Tests.Support.UiBuilder;

namespace Qpnt.Engine.Raylib.Tests.Rendering;

/// <summary>
/// The engine's UI drawn in the window: canvases laid out for 750 units across the 320-pixel
/// window, so the whole scene is 750 x 1125 units.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiSceneTests(WindowFixture window)
{
    [Fact]
    public void A_ui_scene_matches_its_reference()
    {
        using var engine = new WindowEngine(window, handBuilt: false);

        var back = RootCanvas("back", 0);
        Box("backdrop", back.RectTransform, 0, 0, 750, 1125, Rgb(34, 36, 48));

        // Nested canvases with sorting: blue (root, order 1) covers red (root, order 0) and the
        // yellow canvas nested in red's without its own order; green overrides sorting (order 2).
        var red = RootCanvas("red", 0);
        Box("red", red.RectTransform, 40, 900, 300, 180, Rgb(210, 50, 50));
        var nested = Place("nested", red.RectTransform, 120, 880, 300, 70).SceneObject.AddComponent<Canvas>();
        Box("yellow", nested.RectTransform, 0, 0, 300, 70, Rgb(230, 200, 40));
        var top = Place("top", red.RectTransform, 420, 940, 260, 150).SceneObject.AddComponent<Canvas>();
        top.OverrideSorting = true;
        top.SortingOrder = 2;
        Box("green", top.RectTransform, 0, 0, 260, 150, Rgb(40, 170, 80));
        var blue = RootCanvas("blue", 1);
        Box("blue", blue.RectTransform, 260, 860, 300, 180, Rgb(50, 90, 210));

        var ui = RootCanvas("ui", 3);
        var rt = ui.RectTransform;

        // A sliced image: 8-pixel white borders stay 8 pixels (at 100 pixels per unit: 8 units), the centre stretches.
        var frame = new Texture2D(32, 32, "frame");
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            var border = x < 8 || x >= 24 || y < 8 || y >= 24;
            frame.SetPixel(x, y, border ? new Color32(255, 255, 255, 255) : new Color32(120, 60, 160, 255));
        }
        frame.Apply();
        var sliced = Box("sliced", rt, 40, 720, 670, 120, Color.White,
            new Sprite("frame", frame, new Rect(0, 0, 32, 32), border: new Vector4(8, 8, 8, 8), pixelsPerUnit: 100f));
        sliced.Type = ImageType.Sliced;
        sliced.PixelsPerUnitMultiplier = 0.25f; // 32-unit borders, visible at this scale
        // CJK from the default fallback font, Latin and Greek from the default font, in one line.
        var label = Place("label", rt, 40, 720, 670, 120).SceneObject.AddComponent<Text>();
        label.Value = "九宫格 sliced Ελληνικά";
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;

        // Texts in the nine alignments, wrapped in boxes narrower than the text.
        for (var i = 0; i < 9; i++)
        {
            float x = 40 + i % 3 * 230, y = 570 - i / 3 * 140;
            Box($"cell {i}", rt, x, y, 210, 130, Rgb(60, 64, 84));
            var text = Place($"text {i}", rt, x, y, 210, 130).SceneObject.AddComponent<Text>();
            text.Value = "Wrap this longer text";
            text.FontSize = 28;
            text.Alignment = (TextAnchor)i;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.Color = Rgb(240, 240, 240);
        }

        // An inverse mask with a hole: a dark veil everywhere over the panel except in the hole.
        Box("panel", rt, 40, 20, 330, 250, Rgb(200, 120, 40));
        Box("panel stripe", rt, 40, 125, 330, 40, Rgb(250, 230, 200));
        Box("hole", rt, 140, 85, 130, 120, Color.White).Material = Stencilled("hole", Write(1));
        Box("veil", rt, 40, 20, 330, 250, Rgb(0, 0, 0, 190)).Material = Stencilled("veil", Outside(1));
        Box("hole reset", rt, 140, 85, 130, 120, Color.White).Material = Stencilled("reset", Write(0));

        // A scroll view: a masked viewport over a list of rows twice its height, scrolled to 52 %
        // (130 of the 250 hidden units), so that rows are cut at both edges.
        var scrollView = Place("scroll view", rt, 400, 20, 310, 250);
        var viewport = Box("viewport", scrollView, 0, 0, 310, 250, Rgb(90, 90, 100));
        viewport.SceneObject.AddComponent<Mask>();
        var content = Place("content", viewport.RectTransform, 0, 0, 310, 500);
        for (var r = 0; r < 5; r++)
            Box($"row {r}", content, 10, r * 100 + 10, 290, 80, r % 2 == 0 ? Rgb(80, 180, 200) : Rgb(230, 110, 150));
        var scroll = scrollView.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        scroll.VerticalNormalizedPosition = 0.52f;

        var picture = engine.Capture();

        // The reference holds it all; these say what went wrong when it does not.
        Color32 At(float x, float y) => picture[(int)(x * Scale), (int)((1125 - y) * Scale)];
        Assert.Equal(Rgb(50, 90, 210).ToColor32(), At(300, 970));    // blue over red: order 1 over 0
        Assert.Equal(Rgb(50, 90, 210).ToColor32(), At(300, 915));    // blue over the nested yellow, which draws with red
        Assert.Equal(Rgb(230, 200, 40).ToColor32(), At(150, 915));
        Assert.Equal(Rgb(40, 170, 80).ToColor32(), At(490, 990));    // green overrides sorting: over blue
        Assert.Equal(Rgb(200, 120, 40).ToColor32(), At(205, 100));   // the hole shows the panel
        Assert.NotEqual(Rgb(200, 120, 40).ToColor32(), At(60, 40));  // the veil darkens the rest
        Assert.Equal(Rgb(230, 110, 150).ToColor32(), At(550, 262));  // a row inside the viewport
        Assert.Equal(Rgb(34, 36, 48).ToColor32(), At(550, 280));     // the same row above it: clipped
        References.AssertMatches(picture, "ui-scene");
    }

    private const float Scale = WindowFixture.Width / 750f;

    private static Material Stencilled(string name, StencilState stencil) =>
        new(name, Material.DefaultUIShader) { Stencil = stencil };
}
