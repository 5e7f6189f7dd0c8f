/*
 * Checks how UIMonoManager builds, finds and remakes UI layers under the root canvas, and under
 * which key a scene canvas lands in LoadScenesManage.CanvasList. The layer tests create the root
 * canvas and then the manager, because CreateLayer throws when no root exists. Layers are looked
 * up by the LayerObj instance that made them, while their scene objects are shared by name.
 * CanvasList and pCout are static and outlive an engine, so the last test sets them up and puts
 * them back itself.
 */
using daFramework;
using Manager;
using System.Numerics;

namespace Qpnt.Shell.Tests.Layout;

public sealed class UILayerTests
{
    private static UIMonoManager.LayerObj Layer(string name, int order) => new() { lName = name, lLayer = order };

    [Fact]
    public void A_layer_is_a_stretched_sub_canvas_sorted_by_its_order_under_the_root()
    {
        using var engine = Ui.Engine();
        var root = Ui.Canvas(UIMonoManager.UI_ROOT_CANVAS_NAME);
        var manager = new SceneObject("boot").AddComponent<UIMonoManager>();
        var top = Layer("top", 30);

        manager.CreateLayers([Layer("bottom", 10), top]);

        var made = Assert.IsType<RectTransform>(manager.GetLayer(top));
        Assert.Same(root.Transform, made.Parent);
        Assert.Equal(["bottom", "top"], Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name));
        // Anchors from 0 to 1 with zero offsets make the layer's rectangle equal its parent's,
        // whatever the screen size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (made.AnchorMin, made.AnchorMax, made.OffsetMin, made.OffsetMax));
        Assert.Equal(5, made.SceneObject.Layer);
        var canvas = made.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30, canvas.SortingOrder);
        Assert.True(canvas.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1));
        Assert.False(made.SceneObject.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics);
        Assert.Same(manager, UIMonoManager.Instance);
    }

    [Fact]
    public void Layers_are_kept_by_their_LayerObj_reused_by_name_and_remade_once_destroyed()
    {
        using var engine = Ui.Engine();
        var root = Ui.Canvas(UIMonoManager.UI_ROOT_CANVAS_NAME).Transform;
        var manager = new SceneObject("boot").AddComponent<UIMonoManager>();
        var a = Layer("pop", 5);
        var sameName = Layer("pop", 99);

        manager.CreateLayer(a);
        manager.CreateLayer(a);
        // A different key with the same name takes over the existing object: three calls leave one
        // child, and the order 99 does not lead to a second layer.
        manager.CreateLayer(sameName);
        Assert.Equal(1, root.ChildCount);
        Assert.Same(manager.GetLayer(a), manager.GetLayer(sameName));
        Assert.Null(manager.GetLayer(Layer("pop", 5))); // another key, though equal in content

        // A frame runs between the destruction and the lookup. The manager must then report null
        // and let the same key build a new layer, not hand out the dead one.
        EngineObject.Destroy(manager.GetLayer(a)!.SceneObject);
        engine.Frames();
        Assert.Null(manager.GetLayer(a));
        manager.CreateLayer(a);
        Assert.Equal(1, root.ChildCount);
        Assert.NotNull(manager.GetLayer(a));
    }

    [Fact]
    public void Without_a_root_or_a_manager_the_error_says_which_is_missing()
    {
        using var engine = Ui.Engine();
        // Read before a manager is added, since that is the state in which Instance throws.
        Assert.Equal("UIMonoManager no instance !!!", Assert.Throws<InvalidOperationException>(() => UIMonoManager.Instance).Message);
        var manager = new SceneObject("boot").AddComponent<UIMonoManager>();
        var error = Assert.Throws<InvalidOperationException>(() => manager.CreateLayer(Layer("x", 1)));
        Assert.Contains("\"UIRootCanvas\"", error.Message);
        // The later manager gives way: after a frame it is gone and Instance still returns the
        // first one.
        var second = new SceneObject("boot2").AddComponent<UIMonoManager>();
        engine.Frames();
        Assert.False(second.IsAlive);
        Assert.Same(manager, UIMonoManager.Instance);
    }

    [Theory]
    [InlineData("UIRootCanvas", 0, "scene_main")]
    [InlineData("UIRootCanvas", 4, "scene_main")]
    [InlineData("Canvas", 2, "scene_game")]
    [InlineData("Canvas", 4, "scene_game4")]
    [InlineData("Canvas", 3, null)]
    [InlineData("Other", 2, null)]
    public void A_scene_canvas_registers_under_the_key_its_name_and_the_count_choose(string name, int count, string? key)
    {
        using var engine = Ui.Engine();
        LoadScenesManage.CanvasList.Clear();
        // The count has to be set before AddComponent, because the key is checked right after it
        // with no frame in between. For "Canvas" the count decides: 2 gives scene_game, 4 gives
        // scene_game4 and 3 registers nothing.
        LoadScenesManage.pCout = count;
        try
        {
            var canvas = Ui.Canvas(name);
            canvas.SceneObject.AddComponent<CanvasManage>();
            Assert.Equal(key is null ? [] : new[] { key }, LoadScenesManage.CanvasList.Keys);
            if (key is not null) Assert.Same(canvas.SceneObject, LoadScenesManage.CanvasList[key]);
        }
        finally
        {
            // Runs on a failed assertion too, so a leftover entry or count cannot change the
            // outcome of another test.
            LoadScenesManage.CanvasList.Clear();
            LoadScenesManage.pCout = 0;
        }
    }
}
