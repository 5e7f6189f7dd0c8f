/*
 * Poses one sample skeleton and checks numbers, slots, vertices and callbacks rather than
 * pictures. Each test opens its own CanvasScene and gets a 200 by 200 graphic with a model from
 * Graphic. Time moves in two ways: Advance steps the graphic alone by an exact number of seconds,
 * while Frames runs the scene, which drawing, the timed finish and the removal of objects are
 * checked through. The later tests drive the same graphic through da_spineer, which wraps its
 * scene object, or through a spine_runer component added to it, and read the outcome back from the
 * graphic.
 */
using System.Numerics;
using daFramework;
using Qpnt.Shell.Tests.Media;

namespace Qpnt.Shell.Tests.UI;

/// <summary>The skeletal runtime and its wrappers on the sample skeleton (Fixtures/Media/skeleton/hero.json).</summary>
public sealed class SkeletonTests
{
    /// <summary>
    /// The atlas is put together in code from one page. The two rectangles do not overlap: body
    /// covers x 0 to 16, arm x 16 to 32 and y 24 to 32.
    /// </summary>
    private static SkeletonModel Hero()
    {
        var page = Texture2D.FromEncoded(MediaFixtures.Bytes("skeleton/hero.png"), "hero");
        var atlas = new SpriteAtlas("hero", page, new[]
        {
            new Sprite("body", page, new Rect(0, 0, 16, 32)),
            new Sprite("arm", page, new Rect(16, 24, 16, 8)),
        });
        return SkeletonModel.Parse(File.ReadAllText(MediaFixtures.PathOf("skeleton/hero.json")), atlas);
    }

    private static SkeletonGraphic Graphic(CanvasScene ui)
    {
        var g = ui.Add<SkeletonGraphic>("hero", 200, 200);
        g.Model = Hero();
        return g;
    }

    [Fact]
    public void Bones_compose_their_parents_and_animations_pose_between_keys()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        g.AnimationState.SetAnimation(g.Model!, 0, "wave", loop: true);
        g.Advance(0.25f);
        var arm = g.Skeleton!.FindSlot("arm")!;
        // Halfway to 90°: the arm's tip (30, 0) turns 45° about the shoulder at (20, 60).
        var tip = Vector2.Transform(new Vector2(30, 0), arm.Bone.World);
        // 30 times the cosine or sine of 45° is 21.213, so the tip should be near (41.213,
        // 81.213), compared to three decimals.
        Assert.Equal(20 + 30 * MathF.Cos(MathF.PI / 4), tip.X, 3);
        Assert.Equal(60 + 30 * MathF.Sin(MathF.PI / 4), tip.Y, 3);
    }

    [Fact]
    public void Attachment_and_colour_timelines_change_the_slot()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        g.AnimationState.SetAnimation(g.Model!, 0, "jump", loop: false);
        g.Advance(0.25f);
        var arm = g.Skeleton!.FindSlot("arm")!;
        Assert.Equal("fist", arm.Attachment!.Name);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), arm.Color);
        Assert.Equal(30f + 40f, g.Skeleton.Bones[1].World.Translation.Y, 3);
        // Now 0.5 s into the animation. The slot object is the same, so its attachment is read
        // again and must be back to the first name.
        g.Advance(0.25f);
        Assert.Equal("arm", arm.Attachment!.Name);
    }

    [Fact]
    public void The_graphic_draws_each_slot_tinted_with_a_quad_per_region_and_per_mesh_triangle()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        new da_spineer(g.SceneObject).setColor(new Color(1f, 1f, 1f, 0.5f));
        // The draw list is filled by running a frame, so the colour has to be set before this and
        // the vertices read after it.
        ui.Frames();
        var v = ui.Engine.Runtime.DrawList.Vertices.ToArray();
        // One quad for the region and one for each of the mesh's two triangles, four vertices
        // each: 12.
        Assert.Equal((1 + 2) * 4, v.Length);
        // Half alpha is 127.5 of 255 and is expected to be cut down to 127, not rounded up to 128.
        Assert.All(v, x => Assert.Equal(127, x.Color.A));
    }

    [Fact]
    public void Only_the_last_completion_handler_runs_once_at_the_first_completion()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        var calls = new List<string>();
        var spine = da_spineer.Play(g.SceneObject, "wave", () => calls.Add("f1"));
        g.Advance(0.5f);
        // The handler f1 has not run after 0.5 s, and this call displaces it, so it must not turn
        // up in the list later.
        spine.Play("jump", () => calls.Add("f2"), false, true);
        g.Advance(0.5f);
        g.Advance(0.5f);
        Assert.Equal(new[] { "f2" }, calls);
        // Playing with a null handler must also drop f2: the same animation runs for another
        // second and the list stays at one entry.
        spine.Play("jump", null, false, true);
        g.Advance(1f);
        Assert.Equal(new[] { "f2" }, calls);
    }

    [Fact]
    public void A_timed_finish_is_dropped_when_the_object_goes_first()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        var calls = 0;
        new da_spineer(g.SceneObject).Play("wave", 2.0f, () => calls++);
        ui.Frames(4); // one second at 0.25 s a frame
        EngineObject.Destroy(g.SceneObject);
        // Two more seconds bring the total to three, past the 2 s finish. Stopping earlier would
        // give a count of zero even if the finish were still pending.
        ui.Frames(8);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_slot_swapped_twice_resets_to_its_first_picture()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        var spine = new da_spineer(g.SceneObject);
        // Kept before the first swap, because both the mesh parent and the reset are compared with
        // this very object.
        var original = g.Skeleton!.FindSlot("arm")!.Attachment;
        var red = new Texture2D(4, 2, "red");
        red.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 128), 8).ToArray());
        spine.SetSlot("arm", Sprite.FromTexture(red, "red"), null);
        spine.SetSlot("arm", Sprite.FromTexture(red, "red2"), new da_spineer.SlotData());
        var swapped = (MeshAttachment)g.Skeleton.FindSlot("arm")!.Attachment!;
        Assert.Same(original, swapped.ParentMesh);
        // The colour comes out multiplied by its alpha: 255 × 128 / 255 = 128 for red, with alpha
        // left at 128.
        Assert.Equal(new Color32(128, 0, 0, 128), swapped.Region!.Texture.GetPixel(0, 0));
        spine.ResetSlot("arm");
        Assert.Same(original, g.Skeleton.FindSlot("arm")!.Attachment);

        ui.Engine.ExpectErrors = true;
        spine.SetSlot("tail", Sprite.FromTexture(red), null);
        Assert.Contains("没有Slot:tail", ui.Engine.Lines(LogLevel.Error));
    }

    /// <summary>Rows: what follows the list, the animations played in order, and whether the object stays.</summary>
    [Theory]
    [InlineData("once", "wave jump idle", false)]
    [InlineData("loop_end", "wave jump idle idle idle", true)]
    [InlineData("Loop_end", "wave jump idle", true)]
    [InlineData("loop", "wave jump idle wave jump", true)]
    public void The_runner_plays_its_list_then_its_end_step(string type, string played, bool stays)
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        var runner = g.SceneObject.AddComponent<spine_runer>();
        runner.Anis = new[] { "wave", "jump", "idle" };
        runner.sp_type = type;
        var seen = new List<string>();
        runner.RePlay();
        var last = g.AnimationState.GetCurrent(0);
        // The loop below records changes only, so the animation that RePlay starts is noted here.
        seen.Add(last!.Animation.Name);
        // At most 40 steps of 0.25 s, ten seconds in all, so a runner that stops changing
        // animation ends in a failed comparison and not in a hang.
        for (var i = 0; i < 40 && g.IsAlive; i++)
        {
            g.Advance(0.25f);
            var now = g.AnimationState.GetCurrent(0);
            // Track entries are compared, not names. That is how idle played again straight after
            // idle counts as a new play in the loop_end row.
            if (now != last && now is not null) seen.Add(now.Animation.Name);
            last = now;
            // Looping types go on without end, so recording stops at the expected count: for loop,
            // five names, the list once and its first two again.
            if (seen.Count >= played.Split(' ').Length) break;
        }
        g.Advance(1f); // the last one ends: its end step runs
        ui.Frames();
        Assert.Equal(played, string.Join(" ", seen));
        Assert.Equal(stays, g.IsAlive);
    }

    [Fact]
    public void An_empty_list_runs_the_end_step_at_once()
    {
        using var ui = new CanvasScene();
        var g = Graphic(ui);
        var runner = g.SceneObject.AddComponent<spine_runer>();
        // Anis is left unset, so there is no animation whose end could trigger the step; the
        // object must go without any Advance.
        runner.sp_type = "once";
        runner.RePlay();
        ui.Frames();
        Assert.False(g.IsAlive);
    }
}
