/*
 * Checks playback of keyed animation states, mostly through a da_animator handle wrapped around a
 * scene object that carries an Animator. Slider builds the usual subject: an image, its controller
 * with one state, and the handle. Play poses the object at once, and each engine frame then
 * advances the time by 0.25 s times the speed, so the tests compare the normalised time or the
 * driven transform before and after a known number of frames. The last test takes its states from
 * a template in a bundle instead of building them in code.
 */
using System.Numerics;
using daFramework;

namespace Qpnt.Shell.Tests.UI;

/// <summary>
/// The animation controller through game code's handle: start offsets, speed and direction,
/// looping and holding, stopping and switching off. Frames are 0.25 s; the "slide" state moves
/// x from 0 to 100 over one second.
/// </summary>
public sealed class AnimatorTests
{
    /// <summary>
    /// Returns the handle that game code would use together with the controller and the transform
    /// it drives, so a test can act through the first and read the result from the other two.
    /// </summary>
    private static (da_animator Handle, Animator Controller, RectTransform Rt) Slider(CanvasScene ui, bool loop = false)
    {
        var image = ui.Add<Image>("slider", 100, 100);
        var animator = image.SceneObject.AddComponent<Animator>();
        // The keys are a flat list of time, value, time, value: 0 at 0 s and 100 at 1 s. With a
        // length of one second, normalised time equals seconds and x is 100 times that.
        animator.states.Add(new AnimatorState
        {
            name = "slide",
            loop = loop,
            curves = { new AnimatorCurve { property = AnimatedProperty.X, keys = new[] { 0f, 0f, 1f, 100f } } },
        });
        return (new da_animator(image.SceneObject), animator, image.RectTransform);
    }

    /// <summary>Rows: speed, offset, normalised time at the start, and after two frames.</summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.25f, 0.75f)]
    [InlineData(-1f, 0.25f, 0.75f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(-2f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.75f)]
    public void Play_starts_at_the_offset_counted_from_the_end_when_backwards_and_moves_by_speed(float speed, float offset, float start, float later)
    {
        using var ui = new CanvasScene();
        var (handle, controller, rt) = Slider(ui);
        // A backward start is 1 - offset, so speed -1 with offset 0.25 begins at 0.75. Two frames
        // are 0.5 s, which takes it to 0.75 - 0.5 = 0.25; at speed 0.5 the same frames add just
        // 0.25.
        handle.Play("slide", speed, offset);
        Assert.Equal(start, controller.NormalizedTime, 4);
        Assert.Equal(start * 100f, rt.AnchoredPosition.X, 3); // posed at once, before any frame
        ui.Frames(2);
        Assert.Equal(later, controller.NormalizedTime, 4);
        Assert.Equal(later * 100f, rt.AnchoredPosition.X, 3);
    }

    /// <summary>Rows: looping, speed, frames run, normalised time then.</summary>
    [Theory]
    [InlineData(false, 1f, 6, 1f)]
    [InlineData(false, -1f, 6, 0f)]
    [InlineData(true, 1f, 4, 0.25f)]
    [InlineData(true, -1f, 1, 0.5f)]
    public void A_looping_state_wraps_and_a_single_one_holds_its_end(bool loop, float speed, int frames, float expected)
    {
        using var ui = new CanvasScene();
        var (handle, controller, _) = Slider(ui, loop);
        handle.Play("slide", speed, 0.25f);
        // Six frames are 1.5 s, which would carry the single state from 0.25 to 1.75, or backwards
        // from 0.75 to -0.75, so it is held at 1 or 0. The forward loop runs exactly one length,
        // 0.25 to 1.25, and wraps to 0.25.
        ui.Frames(frames);
        Assert.Equal(expected, controller.NormalizedTime, 4);
    }

    [Fact]
    public void Stop_and_switching_off_hold_the_pose_and_switching_on_goes_on_from_there()
    {
        using var ui = new CanvasScene();
        var (handle, controller, rt) = Slider(ui);
        handle.Play("slide", 1f, 0f);
        ui.Frames();
        // One frame has brought x to 25. Stop sets the controller's speed to 0, so the next two
        // frames leave it there.
        handle.Stop();
        ui.Frames(2);
        Assert.Equal(25f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, controller.speed);

        // A new Play is what gets the controller moving after Stop, as it brings its own speed.
        // Here it poses x at 50.
        handle.Play("slide", 1f, 0.5f);
        handle.SetEnabled(false);
        Assert.False(controller.Enabled);
        ui.Frames(2);
        Assert.Equal(50f, rt.AnchoredPosition.X, 3);
        // The two frames spent switched off are not caught up: one frame after switching on gives
        // 75, not 125.
        handle.SetEnabled(true);
        ui.Frames();
        Assert.Equal(75f, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Curves_drive_rotation_scale_and_alpha_of_named_descendants()
    {
        using var ui = new CanvasScene();
        var (_, controller, rt) = Slider(ui);
        var child = new SceneObject("arm", new RectTransform());
        child.Transform.SetParent(rt, worldPositionStays: false);
        var hand = new SceneObject("hand", new RectTransform());
        hand.Transform.SetParent(child.Transform, worldPositionStays: false);
        var handImage = hand.AddComponent<Image>();
        // Paths are names joined by slashes, starting below the animated object. The curve for
        // "gone" matches no descendant and must be passed over without stopping the others.
        controller.states.Add(new AnimatorState
        {
            name = "wave",
            curves =
            {
                new AnimatorCurve { path = "arm", property = AnimatedProperty.Rotation, keys = new[] { 0f, 0f, 2f, 90f } },
                new AnimatorCurve { path = "arm", property = AnimatedProperty.ScaleY, keys = new[] { 0f, 1f, 2f, 3f } },
                new AnimatorCurve { path = "arm/hand", property = AnimatedProperty.Alpha, keys = new[] { 0f, 1f, 2f, 0f } },
                new AnimatorCurve { path = "gone", property = AnimatedProperty.X, keys = new[] { 0f, 5f } },
            },
        });
        // The length comes from the latest key time, 2 s. The offset is a share of that length, so
        // 0.5 means 1 s, halfway along each curve: 45 degrees, scale y 2 and alpha 0.5.
        Assert.Equal(2f, controller.states[1].Duration);
        new da_animator(rt.SceneObject).Play("wave", 1f, 0.5f);
        Assert.Equal(45f, child.Transform.LocalRotationZ, 3);
        Assert.Equal(new Vector3(1f, 2f, 1f), child.Transform.LocalScale);
        Assert.Equal(0.5f, handImage.Color.A, 4);
        Assert.Same(controller.states[1], controller.CurrentState);
    }

    [Fact]
    public void Bad_calls_fail_at_once_with_what_was_wrong()
    {
        using var ui = new CanvasScene();
        var (handle, controller, _) = Slider(ui);
        // The message lists the states the controller has, so this check must run before "odd" and
        // "back" are added below.
        var unknown = Assert.Throws<ArgumentException>(() => handle.Play("jump", 1f, 0f));
        Assert.Contains("has no state 'jump'; it has: slide", unknown.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.Play("slide", 1, 0f));

        // Adding a malformed state is accepted; the keys are checked when it is played. Three
        // numbers leave a time without its value, and in "back" the time falls from 1 to 0.5.
        controller.states.Add(new AnimatorState { name = "odd", curves = { new AnimatorCurve { keys = new[] { 0f, 1f, 2f } } } });
        Assert.Contains("time/value pairs", Assert.Throws<ArgumentException>(() => handle.Play("odd", 1f, 0f)).Message);
        controller.states.Add(new AnimatorState { name = "back", curves = { new AnimatorCurve { keys = new[] { 1f, 0f, 0.5f, 1f } } } });
        Assert.Contains("do not rise", Assert.Throws<ArgumentException>(() => handle.Play("back", 1f, 0f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => handle.Play("slide", float.NaN, 0f));
        Assert.Null(controller.CurrentState); // the refused calls changed nothing
        Assert.False(controller.IsInPlayback);

        var bare = ui.Add<Image>("bare");
        Assert.Contains("'bare' has no Animator", Assert.Throws<InvalidOperationException>(() => new da_animator(bare.SceneObject).Stop()).Message);
    }

    [Fact]
    public void A_controller_authored_in_a_template_plays_from_game_code()
    {
        using var ui = new CanvasScene();
        // The sources go under the engine's root, and must be written before BuildAndLoad packs
        // them into the bundle.
        var src = Path.Combine(ui.Engine.Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllText(Path.Combine(src, "ui", "Pulse.template.json"), """
            { "name": "Pulse", "transform": { "type": "RectTransform" }, "components": [
              { "type": "Image" },
              { "type": "Animator", "states": [ { "name": "pulse", "loop": true, "curves": [
                { "property": "ScaleX", "keys": [0, 1, 0.5, 2, 1, 1] },
                { "property": "alpha", "keys": [0, 1, 1, 0] } ] } ] } ] }
            """);
        var bundle = ui.Engine.BuildAndLoad(src, "ui.ab");
        var pulse = bundle.LoadAsset<Template>("Pulse")!.Instantiate(ui.Canvas.Transform);

        // At 0.25 of the one second length, scale x is halfway from 1 to 2 and alpha has lost a
        // quarter. No frame is run, so both values come from Play itself.
        new da_animator(pulse).Play("pulse", 1f, 0.25f);
        Assert.Equal(1.5f, pulse.Transform.LocalScale.X, 3);
        Assert.Equal(0.75f, pulse.GetComponent<Image>()!.Color.A, 3);
        bundle.Unload(true);
    }
}
