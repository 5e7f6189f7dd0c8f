/*
 * Covers da_tweener on its own, stepped by hand with tweenUpdate, and tweeners handed out by
 * da_update, which the engine's frames step. The value is the played time after the delay, divided
 * by the duration, shaped by the play type and then by an optional curve. Finished, removed or
 * cleared tweeners return to a pool and are handed out again, so several tests check that nothing
 * from one owner reaches the next. Named curves and calls without a scheduler are covered at the
 * end.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Tweener values by play type, and the scheduler's handing out and pooling of tweeners.</summary>
public sealed class TweenerTests
{
    /// <summary>
    /// For example, ONCE with duration 2 and delay 1 after 2 s gives (2 - 1) / 2 = 0.5. LOOP drops
    /// back to 0 exactly at the end of a round, and PINGPONG at 1.5 is halfway back, at 0.5. A
    /// duration of zero or less gives 0 for the looping types, and the unknown type is not capped
    /// at 1.
    /// </summary>
    [Theory]
    // type, duration, delay, played seconds, expected value
    [InlineData(da_tweenType.ONCE, 2f, 0f, 1f, 0.5f)]
    [InlineData(da_tweenType.ONCE, 2f, 1f, 0.5f, 0f)] // still in the delay
    [InlineData(da_tweenType.ONCE, 2f, 1f, 2f, 0.5f)]
    [InlineData(da_tweenType.LOOP, 1f, 0f, 1f, 0f)]
    [InlineData(da_tweenType.LOOP, 1f, 0f, 1.25f, 0.25f)]
    [InlineData(da_tweenType.PINGPONG, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(da_tweenType.PINGPONG, 1f, 0f, 1.5f, 0.5f)]
    [InlineData(da_tweenType.PINGPONG, 1f, 0f, 2f, 0f)]
    [InlineData(da_tweenType.LOOP, 0f, 0f, 0.75f, 0f)]
    [InlineData(da_tweenType.PINGPONG, -1f, 0f, 0.75f, 0f)]
    [InlineData((da_tweenType)7, 2f, 0f, 3f, 1.5f)] // unknown type: plain progress
    public void The_value_follows_the_play_type(da_tweenType type, float duration, float delay, float played, float expected)
    {
        var t = new da_tweener { duration = duration, delay = delay };
        t.Play(type);
        t.tweenUpdate(played);
        Assert.Equal(expected, t.TweenValue, 5);
    }

    [Fact]
    public void Backwards_gives_the_forward_values_and_a_finished_tweener_reports_one_until_restarted()
    {
        var forward = new da_tweener { duration = 2f };
        var backward = new da_tweener { duration = 2f };
        forward.PlayForwards();
        backward.PlayBackwards();
        forward.tweenUpdate(0.5f);
        backward.tweenUpdate(0.5f);
        // Both stand at 0.5 / 2 = 0.25; the direction shows only in isForward.
        Assert.Equal(forward.TweenValue, backward.TweenValue);
        Assert.False(backward.isForward);

        backward.tweenUpdate(5f);
        Assert.True(backward.isFinish);
        // Play changes the type but does not restart a finished tweener, so the next update has no
        // effect and the value stays 1 instead of becoming 0.3.
        backward.Play(da_tweenType.LOOP);
        backward.tweenUpdate(0.3f);
        Assert.True(backward.isFinish);
        Assert.Equal(1f, backward.TweenValue);
        // The curve is applied when the value is read, so setting it changes the result from 1 to
        // 10 without another update. It also survives PlayForwards, which takes the progress back
        // to 0.
        backward.SetCuve(v => v * 10f);
        Assert.Equal(10f, backward.TweenValue);
        backward.PlayForwards();
        Assert.Equal(0f, backward.TweenValue);
    }

    [Fact]
    public void Clear_drops_the_callbacks_and_keeps_the_curve_while_pooling_forgets_the_curve_too()
    {
        using var engine = new ShellEngine();
        var t = new da_tweener { duration = 2f, event_update = () => { }, event_finish = () => { } };
        t.SetCuve(v => v * 10f);
        t.PlayForwards();
        t.tweenUpdate(1f);
        // Progress and curve both survive Clear: 1 / 2 = 0.5, times 10, is still 5.
        t.Clear();
        Assert.Null(t.event_update);
        Assert.Null(t.event_finish);
        Assert.Equal(5f, t.TweenValue, 5);

        var pooled = da_update.Tweener("owner", null, 2f, 0f, null)!;
        pooled.SetCuve(v => v * 10f);
        pooled.tweenUpdate(1f);
        Assert.Equal(5f, pooled.TweenValue, 5);
        da_update.RemoveTweener("owner", pooled);
        // The same progress now reads 0.5 instead of 5, which shows that removal dropped the curve
        // but left the played time alone.
        Assert.Equal(0.5f, pooled.TweenValue, 5);
        var again = da_update.Tweener("owner", null, 2f, 0f, null)!;
        again.SetCuve(v => v * 10f);
        // ClearTweener is the second way into the pool and has to drop the curve as well. Stepping
        // the tweener by hand afterwards gives the plain 1 / 2.
        da_update.ClearTweener("owner");
        again.tweenUpdate(1f);
        Assert.Equal(0.5f, again.TweenValue, 5);
    }

    [Fact]
    public void A_throwing_update_callback_is_logged_and_the_tweener_still_finishes()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var finished = 0;
        var t = new da_tweener { duration = 1f, event_update = () => throw new InvalidOperationException("bad value"), event_finish = () => finished++ };
        t.PlayForwards();
        t.tweenUpdate(2f);
        // The first update passes the end, so this one must neither call the finish callback again
        // nor log the update error a second time.
        t.tweenUpdate(2f);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { "tweener error: bad value" }, engine.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_once_tweener_reports_each_frame_finishes_in_the_frame_it_reaches_its_end_and_goes_back_to_the_pool()
    {
        using var engine = new ShellEngine(delta: 0.5f);
        var events = new Calls();
        var t = da_update.Tweener("k", v => events.Add(v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)), 2f, 0f, () => events.Add("done"))!;
        // Steps of 0.5 over a duration of 2 reach the end in frame 4, where the value 1 is
        // reported before "done". The fifth frame shows that nothing follows.
        engine.Frames(5);
        Assert.Equal("0.25,0.5,0.75,1,done", events.Current);
        Assert.Same(t, da_update.Tweener("other", null, 1f, 0f, null));
    }

    [Fact]
    public void A_tweener_with_no_duration_reports_zero_and_finishes_on_its_first_frame_even_in_its_delay()
    {
        using var engine = new ShellEngine();
        var events = new Calls();
        da_update.Tweener("k", v => events.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)), 0f, 5f, () => events.Add("done"));
        // The delay of 5 s is far from over, yet the tweener finishes in frame 1 and the second
        // frame adds nothing.
        engine.Frames(2);
        Assert.Equal("0,done", events.Current);
    }

    [Fact]
    public void Removing_a_tweener_twice_pools_it_once_and_a_stale_handle_cannot_touch_its_next_owner()
    {
        using var engine = new ShellEngine();
        var t = da_update.Tweener("k", null, 1f, 0f, null)!;
        da_update.RemoveTweener("k", t);
        // If the second removal pooled the object again, "a" and "b" below would receive the same
        // instance and overwrite each other's state.
        da_update.RemoveTweener("k", t);
        var first = da_update.Tweener("a", null, 1f, 0f, null);
        var second = da_update.Tweener("b", null, 1f, 0f, null);
        Assert.Same(t, first);
        Assert.NotSame(first, second);

        var updates = 0;
        // The pooled object went to "a" above, so the pool is empty here. Clearing "c" puts this
        // tweener in it, and "d" then receives the same instance.
        var reused = da_update.Tweener("c", _ => updates++, 1f, 0f, null)!;
        da_update.ClearTweener("c");
        var owner = da_update.Tweener("d", _ => updates++, 1f, 0f, null)!;
        Assert.Same(reused, owner);
        da_update.RemoveTweener("c", reused); // the old owner's stale call
        engine.Frames();
        // The removal looks under the key "c", finds nothing there and leaves the tweener of "d"
        // running. One update in one frame also shows that the callback of "c" is gone.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_finished_tweener_skips_the_next_one_in_its_list_for_that_frame()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.Tweener("k", _ => calls.Add("short"), 0.25f, 0f, null);
        da_update.Tweener("k", _ => calls.Add("long"), 10f, 0f, null);
        // The short tweener ends at 0.25 and leaves the list while it is being walked. The long
        // one moves into its place and is passed over until the next frame.
        engine.Frames();
        calls.EndFrame();
        engine.Frames();
        calls.EndFrame();
        Assert.Equal(new[] { "short", "long" }, calls.Frames);
    }

    [Fact]
    public void A_named_curve_shapes_a_tween_and_the_last_one_made_under_a_name_wins_until_either_goes()
    {
        using var engine = new ShellEngine();
        var first = new SceneObject("ease").AddComponent<da_animationCurve>();
        var second = new SceneObject("ease").AddComponent<da_animationCurve>();
        second._curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(second, da_animationCurve.getCurve("ease"));
        // The older component keeps its own curve; only the lookup by name has moved to the second
        // one.
        Assert.Equal(0.5f, first.Curve(0.5f), 4);

        var t = new da_tweener { duration = 1f };
        t.SetCuve(da_animationCurve.getCurve("ease")!.Curve);
        t.PlayForwards();
        t.tweenUpdate(0.25f);
        // The second curve runs from 0 to 2, so a progress of 0.25 becomes 0.5.
        Assert.Equal(0.5f, t.TweenValue, 4);

        // Destroying the first component clears the name although the entry belonged to the
        // second, which is still alive.
        EngineObject.Destroy(first.SceneObject);
        engine.Frames();
        Assert.Null(da_animationCurve.getCurve("ease"));
    }

    [Fact]
    public void Without_a_live_scheduler_every_operation_does_nothing()
    {
        using var engine = new ShellEngine(withScheduler: false);
        var calls = new Calls();
        da_update.doUpdate("u", _ => calls.Add("u"));
        da_update.doInterval("i", _ => calls.Add("i"), 1f, 0);
        da_update.doLater("l", () => calls.Add("l"), 0f);
        da_update.doApplicationQuit("q", () => calls.Add("q"));
        // Callers get null here, so code that keeps the returned tweener has to allow for it. The
        // interval above does not even make its immediate call, as the empty record at the end
        // shows.
        Assert.Null(da_update.Tweener("t", _ => calls.Add("t"), 1f, 0f, null));
        da_update.RemoveUpdate("u");
        da_update.ClearLater("l");
        engine.Frames(2);
        engine.Runtime.Shutdown();
        Assert.Equal("", calls.Current);
        Assert.Null(da_update.ins);
    }
}
