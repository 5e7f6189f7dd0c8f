/*
 * Checks single waits on WaitForTimeManage and callback sequences on WaitForTimeLoopManage, both
 * of which are components stepped by the engine's frames. Callbacks record the engine time or a
 * short text, and the tests compare the records after enough frames for any extra call to show. A
 * loop makes its first call within Play, while a single wait needs at least one frame.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Waits on engine time (frames of 0.25 s), independent of the scheduler's scale.</summary>
public sealed class TimedWaitTests
{
    [Fact]
    public void A_wait_of_zero_calls_on_the_next_frame_and_waits_ignore_the_time_scale()
    {
        using var engine = new ShellEngine();
        var waits = new SceneObject("boot").AddComponent<WaitForTimeManage>();
        Assert.Same(waits, WaitForTimeManage.Instance);
        var calls = new List<(string What, double At)>();
        // Stops the scheduler's clock. The waits still end at 0.25 and 0.5 because they read
        // Time.TimeSinceStart instead.
        da_update.TimeScale = 0f;
        waits.SetWaitForTime(0f, () => calls.Add(("zero", Time.TimeSinceStart)));
        waits.SetWaitForTime(0.5f, () => calls.Add(("half", Time.TimeSinceStart)));
        // StopWait leaves both pending waits in place, as the calls recorded below show.
        waits.StopWait();
        Assert.Empty(calls);
        engine.Frames(3);
        Assert.Equal(new[] { ("zero", 0.25), ("half", 0.5) }, calls);
    }

    /// <summary>
    /// The number after "@" is the time since Play in seconds, with a pause of 1 s. Two callbacks
    /// run at 0 and 1 and the finish follows at 2; with no callbacks there is no pause, so the
    /// finish comes at 0.
    /// </summary>
    public static TheoryData<string, List<string>?, string> Loops => new()
    {
        { "two callbacks", ["a", "b"], "a@0,b@1,done@2" },
        { "empty list", [], "done@0" },
        { "no list", null, "done@0" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_runs_each_callback_then_pauses_and_finishes_one_pause_after_the_last(string name, List<string>? names, string expected)
    {
        using var engine = new ShellEngine();
        var loop = new SceneObject(name).AddComponent<WaitForTimeLoopManage>();
        var calls = new Calls();
        var start = Time.TimeSinceStart;
        void Mark(string what) => calls.Add(what + "@" + (Time.TimeSinceStart - start));
        // The null-conditional call hands a missing list to Play as null, keeping that case
        // distinct from the empty list.
        loop.Play(1f, names?.Select(n => (Action)(() => Mark(n))).ToList(), () => Mark("done"));
        engine.Frames(12);
        Assert.Equal(expected, calls.Current);
    }

    [Fact]
    public void Stopping_or_destroying_ends_loops_before_their_finish()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        var stopped = new SceneObject("stopped").AddComponent<WaitForTimeLoopManage>();
        var destroyed = new SceneObject("destroyed").AddComponent<WaitForTimeLoopManage>();
        stopped.Play(0.5f, [() => calls.Add("s")], () => calls.Add("s-done"));
        destroyed.Play(0.5f, [() => calls.Add("d"), () => calls.Add("d2")], () => calls.Add("d-done"));
        engine.Frames();
        // At 0.25 both loops are in their first pause, which would end at 0.5, so only the calls
        // made within Play are on record.
        stopped.Stop();
        EngineObject.Destroy(destroyed.SceneObject);
        engine.Frames(8);
        Assert.Equal("s,d", calls.Current);
    }

    [Fact]
    public void A_throwing_callback_ends_only_its_own_loop()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var calls = new Calls();
        var host = new SceneObject("loops").AddComponent<WaitForTimeLoopManage>();
        host.Play(0.25f, [() => calls.Add("ok1"), () => calls.Add("ok2")], () => calls.Add("ok-done"));
        // This callback throws within Play, yet the exception is logged rather than passed to the
        // caller, so the third loop can still be started.
        host.Play(0.25f, [() => throw new InvalidOperationException("bad")], () => calls.Add("bad-done"));
        host.Play(0.25f, [() => calls.Add("x"), () => throw new InvalidOperationException("later bad"), () => calls.Add("never")], () => calls.Add("x-done"));
        engine.Frames(6);
        // ok1 and x run within Play, ok2 at 0.25 and ok-done at 0.5. A loop that threw makes no
        // further calls and never reaches its finish.
        Assert.Equal("ok1,x,ok2,ok-done", calls.Current);
        // Drops the stack trace lines so that only the two exception messages are compared.
        Assert.Equal(new[] { "bad", "later bad" }, engine.Log.Where(e => e.Level == LogLevel.Error && !e.Message.Contains('\n') && !e.Message.StartsWith("   at", StringComparison.Ordinal)).Select(e => e.Message));
    }
}
