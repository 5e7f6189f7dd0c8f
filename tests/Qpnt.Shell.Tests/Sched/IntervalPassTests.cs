/*
 * Drives the scheduler's interval and delayed calls frame by frame and checks when callbacks run,
 * in what order, and what an exception does. Each test builds a ShellEngine, registers callbacks
 * through the static da_update methods, steps frames and compares the recorded calls. The
 * scheduler must exist before anything is registered, and disposing the engine fails a test that
 * logged errors without setting ExpectErrors.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Periodic calls on the scaled clock (frames of 0.25 s unless a test says otherwise), and the errors of the timed passes.</summary>
public sealed class IntervalPassTests
{
    [Fact]
    public void A_counted_interval_calls_immediately_then_once_per_period_and_ends_without_a_last_call()
    {
        // The 20 frames reach 5.0, well past the third period, so a fourth call would show. The
        // report prints keys in brackets, so the missing "[I]" proves the entry itself is gone,
        // not merely silent.
        using var engine = new ShellEngine();
        var calls = new List<(int N, float At)>();
        da_update.doInterval("I", n => calls.Add((n, da_update.TotalTime)), 1f, 3);
        engine.Frames(20);
        Assert.Equal(new[] { (0, 0f), (1, 1f), (2, 2f) }, calls);
        Assert.DoesNotContain("[I]", engine.Scheduler!.ReportText());
    }

    [Fact]
    public void The_immediate_interval_call_is_not_guarded_and_the_entry_stays()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        // Call 0 runs inside doInterval, so its exception reaches the caller. The entry is already
        // stored by then, which is why the two frames at 0.25 and 0.5 still give I1 and I2.
        Assert.Throws<InvalidOperationException>(() => da_update.doInterval("I", n =>
        {
            if (n == 0) throw new InvalidOperationException("first call");
            calls.Add("I" + n);
        }, 0.25f, 0));
        engine.Frames(2);
        Assert.Equal("I1,I2", calls.Current);
    }

    [Fact]
    public void A_long_frame_catches_up_one_period_per_frame_keeping_the_phase()
    {
        using var engine = new ShellEngine();
        var calls = new List<(int N, float At)>();
        da_update.doInterval("I", n => calls.Add((n, da_update.TotalTime)), 1f, 0);
        engine.Platform.FixedDelta = 3.5f;
        engine.Frames();
        engine.Platform.FixedDelta = 0.25f;
        engine.Frames(3);
        // The long frame passed the due points 1 to 3: it fires the first, each later frame one more.
        Assert.Equal(new[] { (0, 0f), (1, 3.5f), (2, 3.75f), (3, 4f), (4, 4.25f) }, calls);
        // Time is now 4.25 with point 4 already served, so the interval is back in step and the
        // next call falls at exactly 5.0, not 5.25.
        engine.Frames(3);
        Assert.Equal((5, 5.0f), calls[^1]);
    }

    [Fact]
    public void Registering_an_interval_again_replaces_it_and_restarts_its_phase()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.doInterval("I", n => calls.Add("a" + n), 1f, 0);
        engine.Frames(2); // TotalTime 0.5
        // Replacing calls b0 at once and counts the period from 0.5, so b1 is due at 1.5.
        da_update.doInterval("I", n => calls.Add("b" + n), 1f, 0);
        engine.Frames(3); // 1.25: the old phase would have fired at 1.0
        Assert.Equal("a0,b0", calls.Current);
        engine.Frames();
        Assert.Equal("a0,b0,b1", calls.Current);
    }

    [Fact]
    public void An_interval_exhausted_in_the_pass_does_not_remove_a_registration_made_during_that_pass()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        // "J" is visited first; at 2.0 it registers "I" anew, then the old "I" is visited, exhausted.
        da_update.doInterval("J", n =>
        {
            if (n == 2) da_update.doInterval("I", m => calls.Add("b" + m), 1f, 0);
        }, 1f, 0);
        da_update.doInterval("I", n => calls.Add("a" + n), 1f, 2);
        // The frames end at 3.0: b0 comes at 2.0 and b1 at 3.0. If the exhausted entry were
        // removed by key alone, the new "I" would go with it and b1 would be missing.
        engine.Frames(12);
        Assert.Equal("a0,a1,b0,b1", calls.Current);
    }

    [Fact]
    public void A_throwing_interval_or_delayed_call_is_logged_and_the_pass_goes_on()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var calls = new Calls();
        // The fault waits for n > 0 because call 0 is unguarded and would throw out of the
        // registration.
        da_update.doInterval("I1", n => { if (n > 0) throw new InvalidOperationException("interval fault"); }, 0.25f, 0);
        da_update.doInterval("I2", n => calls.Add("I2-" + n), 0.25f, 0);
        da_update.doLater("L", () => throw new InvalidOperationException("later fault"), 0f);
        // Delayed calls under one key do not replace each other, so L2 still runs after the first
        // "L" has thrown.
        da_update.doLater("L", () => calls.Add("L2"), 0f);
        engine.Frames();
        Assert.Equal("I2-0,I2-1,L2", calls.Current);
        var errors = engine.Lines(LogLevel.Error);
        // Each fault logs two lines, the message and then the stack trace, and the interval pass
        // comes before the delayed one.
        Assert.Equal(4, errors.Length);
        Assert.Equal("interval fault", errors[0]);
        Assert.Contains("IntervalPassTests", errors[1]);
        Assert.Equal("later fault", errors[2]);
        Assert.Contains("IntervalPassTests", errors[3]);
    }
}
