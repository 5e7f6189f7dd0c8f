/*
 * Checks an inverse mask, da_rMask, which keeps its da_rMaskIamge children from drawing inside its
 * own shape. The mask draws its shape into the stencil, the children test against it, and a second
 * pass of the shape follows them. The first tests compare stencil states, draw commands and
 * materials. The later ones tap the screen: the mask connects itself to the active images below it
 * when it is made, so their pointer events arrive at the mask's callbacks, while a tap in the hole
 * can pass to the UI behind.
 */
using System.Numerics;
using daFramework;

namespace Qpnt.Shell.Tests.UI;

/// <summary>The inverse mask: its stencil states, what the renderer is handed, and touches through the hole.</summary>
public sealed class MaskHoleTests
{
    /// <summary>
    /// Rows: depth; the hole pass and the restoring pass as (reference, operation, compare,
    /// colour write, read mask, write mask), with the mask graphic hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "1 Invert NotEqual None 255 255", "1 Replace Always None 255 255")]
    [InlineData(1, "3 Replace NotEqual None 1 3", "1 Replace Always None 1 3")]
    [InlineData(2, "7 Replace NotEqual None 3 7", "3 Replace Always None 3 7")]
    [InlineData(3, "15 Replace NotEqual None 7 15", "7 Replace Always None 7 15")]
    [InlineData(4, "31 Replace NotEqual None 15 31", "15 Replace Always None 15 31")]
    [InlineData(5, "63 Replace NotEqual None 31 63", "31 Replace Always None 31 63")]
    [InlineData(6, "127 Replace NotEqual None 63 127", "63 Replace Always None 63 127")]
    [InlineData(7, "255 Replace NotEqual None 127 255", "127 Replace Always None 127 255")]
    public void Stencil_states_per_depth(int depth, string mask, string unmask)
    {
        // The numbers are runs of low bits. At depth 2 the hole pass reads 3, the bits of the two
        // enclosing levels, and writes 7, which adds its own bit; the restoring pass writes 3 as
        // its reference under the same mask of 7. Depth 0 has no lower bits, so it inverts
        // instead, turning a stencil of 0 into 255. Depth 7 uses up the eight bits.
        var (m, u) = da_rMask.States(depth, showGraphic: false);
        Assert.Equal(mask, Text(m));
        Assert.Equal(unmask, Text(u));
        // Showing the graphic changes the colour write of the hole pass from None to All.
        Assert.Equal(ColorWriteMask.All, da_rMask.States(depth, showGraphic: true).mask.ColorWriteMask);
        // The enclosing depth+1 images test the lower bits the hole filled with ones.
        Assert.Equal($"{(2 << depth) - 1} Keep NotEqual All {(2 << depth) - 1} 0", Text(da_rMaskIamge.ChildState(depth + 1)));
        // Pins the numeric values of the enum members, so reordering either enum fails here.
        Assert.Equal((0, 2, 5, 6, 8), ((int)StencilOperation.Keep, (int)StencilOperation.Replace, (int)StencilOperation.Invert,
            (int)CompareFunction.NotEqual, (int)CompareFunction.Always));
    }

    /// <summary>
    /// Field order must match the strings in the rows and in the draw list test below.
    /// </summary>
    private static string Text(StencilState s) => $"{s.Reference} {s.Operation} {s.Compare} {s.ColorWriteMask} {s.ReadMask} {s.WriteMask}";

    [Fact]
    public void The_renderer_draws_the_hole_then_the_overlay_outside_it_then_restores()
    {
        using var ui = new HoleScene();
        ui.Mask.ShowMaskGraphic = false;
        ui.Frames();
        // The hole appears twice, before and after its child. In between, the overlay tests bit 1:
        // inside the hole the stencil is 255, so the bit equals the reference and the pixel is
        // rejected; outside it is 0 and the overlay is drawn.
        var got = ui.Runtime.DrawList.Commands.Select(c => (c.Texture?.Name, Text(c.Stencil))).ToArray();
        Assert.Equal(new (string?, string)[]
        {
            ("behind", "0 Keep Always All 255 255"),
            ("hole", "1 Invert NotEqual None 255 255"),
            ("overlay", "1 Keep NotEqual All 1 0"),
            ("hole", "1 Replace Always None 255 255"),
        }, got);
    }

    [Fact]
    public void A_mask_nested_eight_deep_keeps_its_material_and_warns()
    {
        using var ui = new HoleScene();
        var parent = ui.Hole.RectTransform;
        da_rMask? deepest = null;
        // The hole has a mask already, so nested8 ends up with eight masks above it: the hole's
        // and those of nested1 to nested7.
        for (var i = 1; i <= 8; i++)
        {
            var rt = ui.Place("nested" + i, 0, 0, 10, 10, parent);
            rt.SceneObject.AddComponent<Image>();
            deepest = rt.SceneObject.AddComponent<da_rMask>();
            parent = rt;
        }
        var material = new Material("base", Material.DefaultUIShader);
        // Getting the same instance back means no stencil state was applied. Depths 8 and 9 are
        // refused this way, with one warning each, while depth 7 still gets a material of its own.
        // No frame is run, so rendering adds no warnings to the count of two.
        Assert.Same(material, deepest!.GetModifiedMaterial(material));
        Assert.Same(material, deepest.GetModifiedMaterial2(material, 9));
        Assert.NotSame(material, deepest.GetModifiedMaterial2(material, 7));
        Assert.Equal(2, ui.Engine.Lines(LogLevel.Warning).Count(l => l == "Attempting to use a stencil mask with depth > 8 <nested8>"));
    }

    [Fact]
    public void An_overlay_image_with_a_mask_of_its_own_draws_without_the_inverse_test()
    {
        using var ui = new HoleScene();
        ui.Overlay.SceneObject.AddComponent<Mask>();
        var material = new Material("base", Material.DefaultUIShader);
        // The same instance coming back shows that no inverse test was added.
        Assert.Same(material, ui.Overlay.GetModifiedMaterial(material));
        ui.Overlay.Maskable = false;
        Assert.Same(material, ui.Overlay.GetModifiedMaterial(material));
    }

    /// <summary>Rows: touches pass the hole, mask enabled, where the tap lands, and who gets the click.</summary>
    [Theory]
    [InlineData(true, true, "hole", "behind")]
    [InlineData(true, true, "outside", "mask:overlay")]
    [InlineData(false, true, "hole", "mask:overlay")]
    [InlineData(true, false, "hole", "mask:overlay")]
    public void Touches_inside_the_hole_reach_the_ui_behind_only_when_let_through(bool touchHole, bool enabled, string where, string expected)
    {
        using var ui = new HoleScene();
        ui.Mask.TouchHole = touchHole;
        ui.Mask.Enabled = enabled;
        var clicks = new List<string>();
        // The callback is handed the image that was hit, not the mask's own object, hence
        // "mask:overlay".
        ui.Mask.EventClick = (so, e) => clicks.Add("mask:" + so.Name);
        ui.Behind.Clicked = () => clicks.Add("behind");
        ui.Frames();

        // The hole spans 325 to 425 across and 617 to 717 up, so (375, 667) is its centre and (50,
        // 50) lies well outside.
        var (x, y) = where == "hole" ? (375f, 667f) : (50f, 50f);
        ui.Tap(x, y);

        // Exactly one entry is allowed, so a tap must not reach both the overlay and the image
        // behind it.
        Assert.Equal(new[] { expected }, clicks);
        var lines = ui.Engine.Lines(LogLevel.Info).Where(l => l.StartsWith("Image Pointer", StringComparison.Ordinal)).ToArray();
        // A tap that goes through leaves no log line from the overlay. Otherwise the three lines
        // are cut after the colon, since the rest of each varies with the event.
        if (expected == "behind") Assert.Empty(lines);
        else Assert.Equal(new[] { "Image PointerDown:", "Image PointerUp:", "Image PointerClick:" }, lines.Select(l => l[..(l.IndexOf(':') + 1)]));
    }

    [Fact]
    public void Images_inactive_when_the_mask_is_made_are_never_connected()
    {
        using var ui = new HoleScene(addMask: false);
        // The image must exist and be switched off before the mask is added, because the mask
        // looks for images at that moment; hence the scene is built without one.
        var late = ui.Place("late", 0, 0, 10, 10, ui.Hole.RectTransform).SceneObject;
        var lateImage = late.AddComponent<da_rMaskIamge>();
        late.SetActive(false);
        var mask = ui.Hole.SceneObject.AddComponent<da_rMask>();
        Assert.NotNull(ui.Overlay.EventClick);
        Assert.Null(lateImage.EventClick);
        var hits = new List<SceneObject>();
        // Set after the images were connected and still called, so the connection looks up the
        // mask's callback when the event arrives.
        mask.EventDown = (so, _) => hits.Add(so);
        ui.Overlay.EventDown?.Invoke(ui.Overlay, new PointerEventData());
        Assert.Equal(new[] { ui.Overlay.SceneObject }, hits);
    }
    /// <summary>
    /// A tutorial overlay loaded from a bundle: the mask's Awake finds the overlay images below it,
    /// so a tap outside the hole reaches the mask's callbacks; an image switched off in the
    /// template stays off and unconnected.
    /// </summary>
    [Fact]
    public void A_mask_built_from_a_template_forwards_its_images_presses_and_clicks()
    {
        using var ui = new HoleScene(addMask: false);
        var src = Path.Combine(ui.Engine.Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllText(Path.Combine(src, "ui", "Guide.template.json"), """
            { "name": "Guide", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0],
                "pivot": [0, 0], "sizeDelta": [100, 100], "anchoredPosition": [325, 617] },
              "components": [ { "type": "RawImage" }, { "type": "da_rMask", "TouchHole": true } ],
              "children": [
                { "name": "shade", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0],
                    "pivot": [0, 0], "sizeDelta": [750, 1334], "anchoredPosition": [-325, -617] },
                  "components": [ { "type": "da_rMaskIamge" } ] },
                { "name": "hidden", "active": false, "transform": { "type": "RectTransform" },
                  "components": [ { "type": "da_rMaskIamge" } ] } ] }
            """);
        var bundle = ui.Engine.BuildAndLoad(src, "ui.ab");
        ui.Hole.SceneObject.SetActive(false); // the scene's own hole and overlay stay out of the way
        // The template repeats the scene's geometry: a 100 x 100 hole at (325, 617), with "shade"
        // shifted back by the same amounts so that it covers the screen from (0, 0).
        var guide = bundle.LoadAsset<Template>("Guide")!.Instantiate(ui.Canvas.Transform);
        var mask = guide.GetComponent<da_rMask>()!;
        var events = new List<string>();
        mask.EventDown = (so, _) => events.Add("down:" + so.Name);
        mask.EventUp = (so, _) => events.Add("up:" + so.Name);
        mask.EventClick = (so, _) => events.Add("click:" + so.Name);
        ui.Behind.Clicked = () => events.Add("behind");
        ui.Frames();

        ui.Tap(50, 50);
        ui.Tap(375, 667);

        // The first tap gives the three "shade" entries in press, release, click order. The second
        // is in the hole and, with TouchHole set, adds nothing but "behind".
        Assert.Equal(new[] { "down:shade", "up:shade", "click:shade", "behind" }, events);
        var hidden = guide.Transform.Find("hidden")!.SceneObject;
        Assert.False(hidden.ActiveInHierarchy);
        Assert.Null(hidden.GetComponent<da_rMaskIamge>()!.EventClick);
        bundle.Unload(true);
    }
}
