/*
 * Follows a da_update component from creation to replacement, destruction or application shutdown,
 * and checks what becomes of its registrations. The static methods act on the instance held in
 * da_update.ins, so the tests watch that reference along with the recorded calls. The report test
 * instead reads the text from ReportText and the lines logged at Info level.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Creation, replacement, the diagnostic report and app quit.</summary>
public sealed class SchedulerLifecycleTests
{
    [Fact]
    public void The_report_lists_counts_and_keys_at_creation_and_every_five_scaled_seconds()
    {
        using var engine = new ShellEngine(delta: 1f);
        var s = engine.Scheduler!;
        da_update.doUpdate("u1", _ => { });
        da_update.doUpdate("u2", _ => { });
        da_update.doLater("l", () => { }, 100f);
        // Two tweeners under one key count as 2 in the totals but share a single entry, "t_2", in
        // the list of keys. Delayed calls are counted without their keys being listed.
        da_update.Tweener("t", null, 100f, 0f, null);
        da_update.Tweener("t", null, 100f, 0f, null);
        var expected = "uc:2, ic:1, lc:1, tc:2 \nupdate: [u1],[u2],\ninterval: [da_update (da_update)],\ntweener: [t_2],";
        Assert.Equal(expected, s.ReportText());

        // No frame has run yet, so the only report is the one made at creation, before the test's
        // registrations. It already shows one interval, which the scheduler keeps under itself as
        // key.
        var created = engine.Lines(LogLevel.Info).Where(l => l.StartsWith("uc:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "uc:0, ic:1, lc:0, tc:0 \nupdate: \ninterval: [da_update (da_update)],\ntweener: " }, created);
        // One-second frames take the clock to 10, adding reports at 5 and 10 to the one at
        // creation.
        engine.Frames(10);
        Assert.Equal(3, engine.Lines(LogLevel.Info).Count(l => l.StartsWith("uc:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_newer_scheduler_replaces_the_older_one_and_its_registrations_go_with_it()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        var older = engine.Scheduler!;
        da_update.doUpdate("u", _ => calls.Add("old"));
        var newer = new SceneObject("da_update 2").AddComponent<da_update>();
        Assert.Same(newer, da_update.ins);
        // The older instance held "old" under this same key. Two frames that give only "new" show
        // that its registrations were not carried over.
        da_update.doUpdate("u", _ => calls.Add("new"));
        engine.Frames(2);
        Assert.Equal("new,new", calls.Current);
        Assert.False(older.IsAlive);
    }

    [Fact]
    public void Quit_callbacks_run_once_in_first_registration_order_and_a_failing_one_does_not_stop_the_others()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.doApplicationQuit("a", () => calls.Add("a"));
        da_update.doApplicationQuit("b", () => throw new InvalidOperationException("ignored"));
        da_update.doApplicationQuit("c", () => calls.Add("c"));
        // Unlike per-frame registration, registering a quit key again keeps its first position and
        // swaps only the callback, so a2 runs before c.
        da_update.doApplicationQuit("a", () => calls.Add("a2"));
        engine.Frames();
        engine.Runtime.Shutdown();
        // A second shutdown must not repeat the callbacks. The exception from "b" may not leave an
        // error line either, because this engine does not expect errors.
        engine.Runtime.Shutdown();
        Assert.Equal("a2,c", calls.Current);
        Assert.Null(da_update.ins);
    }

    [Fact]
    public void A_destroyed_scheduler_runs_nothing_more()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.doUpdate("u", _ => calls.Add("u"));
        da_update.doLater("l", () => calls.Add("l"), 1f);
        da_update.doApplicationQuit("q", () => calls.Add("q"));
        engine.Frames();
        // Only 0.25 s have passed, so the delayed call is still pending. The eight further frames
        // go beyond its due time and the shutdown would trigger the quit callback, yet neither
        // runs.
        EngineObject.Destroy(engine.Scheduler!.SceneObject);
        engine.Frames(8);
        engine.Runtime.Shutdown();
        Assert.Equal("u", calls.Current);
        Assert.Null(da_update.ins);
    }
}
