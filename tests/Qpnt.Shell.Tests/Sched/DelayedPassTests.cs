/*
 * Pins down when delayed calls run and in what order. Each test builds its own engine, registers
 * calls through the static da_update, advances frames and compares what ran. A frame first steps
 * the other scheduled callbacks and then makes one pass over the delayed calls, so a call made
 * before the pass can still run in that frame and one made after it waits for the next. Calls due
 * together run in order of registration.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>Delayed calls and the clock they run on (frames of 0.25 s unless a test says otherwise).</summary>
public sealed class DelayedPassTests
{
    /// <summary>
    /// Each row registers a callback that the scheduler runs at or before the delayed pass. The
    /// interval row skips tick 0, which comes without waiting out an interval, and acts from tick
    /// 1.
    /// </summary>
    public static TheoryData<string, Action<Action>> SameFrameSources => new()
    {
        { "per-frame callback", run => da_update.doUpdate("src", _ => run()) },
        { "interval", run => da_update.doInterval("src", n => { if (n > 0) run(); }, 0.25f, 0) },
        { "tweener update", run => da_update.Tweener("src", _ => run(), 10f, 0f, null) },
        { "delayed call", run => da_update.doLater("src", run, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(SameFrameSources))]
    public void A_zero_delay_call_made_before_the_delayed_pass_runs_in_the_same_frame(string source, Action<Action> register)
    {
        using var engine = new ShellEngine();
        long? madeIn = null, ranIn = null;
        register(() =>
        {
            // Most sources fire again in the second frame; only the first call is measured, or the
            // frame numbers would be overwritten.
            if (madeIn is not null) return;
            madeIn = Time.FrameCount;
            da_update.doLater("x", () => ranIn = Time.FrameCount, 0f);
        });
        engine.Frames(2);
        // Checked first because two nulls would compare equal below, and a source that never fired
        // would pass.
        Assert.True(madeIn is not null, source);
        Assert.Equal(madeIn, ranIn);
    }

    [Fact]
    public void A_zero_delay_call_made_after_the_pass_runs_in_the_next_frame()
    {
        using var engine = new ShellEngine();
        var late = new SceneObject("late").AddComponent<LateRegistrar>();
        engine.Frames(2);
        // With two frames run, the call is made in frame 1 and runs in frame 2. If nothing ran,
        // both fields would be 0 and the check would fail.
        Assert.Equal(late.MadeIn + 1, late.RanIn);
    }

    [Fact]
    public void Due_order_is_by_time_then_registration_and_a_negative_delay_is_due_at_once()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.doLater("a", () => calls.Add("a"), 0.5f);
        da_update.doLater("b", () => calls.Add("b"), 0.25f);
        da_update.doLater("c", () => calls.Add("c"), 0.5f);
        da_update.doLater("d", () => calls.Add("d"), -3f);
        da_update.doLater("e", () => calls.Add("e"), 0.25f);
        da_update.doLater("f", () =>
        {
            calls.Add("f");
            // Added during the pass and due now: "h" is due earlier than "b", "g" ties with "b" and "e" but came later.
            da_update.doLater("g", () => calls.Add("g"), 0f);
            da_update.doLater("h", () => calls.Add("h"), -1f);
        }, 0f);
        engine.Frames();
        // The clock stands at 0.25 in this pass. "d" is due at -3 and "f" at 0; "f" then adds "h",
        // due at -0.75, and "g", due at 0.25 behind "b" and "e". The calls due at 0.5 wait for the
        // next frame.
        Assert.Equal("d,f,h,b,e,g", calls.Current);
        engine.Frames();
        Assert.Equal("d,f,h,b,e,g,a,c", calls.Current);
    }

    [Fact]
    public void ClearLater_removes_only_calls_of_that_very_object()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        var key = new string('k', 3);
        // Same text but a different object. Keys are matched by reference, so clearing the first
        // must leave call "2" in place.
        var equal = new string('k', 3);
        da_update.doLater(key, () => calls.Add("1"), 0f);
        da_update.doLater(equal, () => calls.Add("2"), 0f);
        da_update.doLater(key, () => calls.Add("3"), 0.5f);
        da_update.doLater("other", () => calls.Add("4"), 0f);
        da_update.ClearLater(key);
        da_update.ClearLater(null);
        // Three frames reach 0.75 s, past the 0.5 s of call "3", so its absence shows it was
        // removed and not merely still waiting.
        engine.Frames(3);
        Assert.Equal("2,4", calls.Current);
        Assert.Empty(engine.Scheduler!.PendingLater);
    }

    [Fact]
    public void ClearLater_from_a_delayed_call_removes_the_rest_of_the_pass()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        var key = new object();
        da_update.doLater("first", () => { calls.Add("first"); da_update.ClearLater(key); }, 0f);
        // These five are already due in the same pass when "first" clears them, so removal has to
        // take effect while the pass is under way.
        for (var i = 0; i < 5; i++) da_update.doLater(key, () => calls.Add("k"), 0f);
        da_update.doLater("last", () => calls.Add("last"), 0f);
        engine.Frames();
        Assert.Equal("first,last", calls.Current);
    }

    [Fact]
    public void Many_pending_calls_keep_their_order_through_removals()
    {
        using var engine = new ShellEngine();
        var ran = new List<int>();
        var keys = new[] { new object(), new object(), new object() };
        // A fixed seed gives the same delays on each run, so a failure can be repeated.
        var random = new Random(7);
        var expected = new List<(float Due, int Seq)>();
        for (var i = 0; i < 3000; i++)
        {
            // Only eight delays, 0 to 1.75 s, are shared by 3000 calls, so many tie and
            // registration order decides. Ten frames reach 2.5 s, past the longest.
            var due = random.Next(0, 8) * 0.25f;
            // A copy for each pass of the loop; the lambdas would otherwise all share i and see
            // its final value.
            var n = i;
            da_update.doLater(keys[i % 3], () => ran.Add(n), due);
            if (i % 3 != 1) expected.Add((due, i));
        }
        da_update.ClearLater(keys[1]);
        engine.Frames(10);
        var order = expected.OrderBy(e => e.Due).ThenBy(e => e.Seq).Select(e => e.Seq).ToList();
        Assert.Equal(order, ran);
    }

    [Fact]
    public void The_clock_keeps_running_after_days_where_a_float_alone_would_stop()
    {
        using var engine = new ShellEngine(delta: 1f / 60f);
        // Game code may set the clock; a week in, a float's step is 1/16 s, more than twice a frame.
        da_update.TotalTime = 604_800f;
        var calls = new Calls();
        da_update.doLater("later", () => calls.Add("later"), 1f);
        da_update.doInterval("tick", n => calls.Add("tick" + n), 1f, 0);
        // At 60 frames a second, 61 frames make about 1.017 s, just past the 1 s both calls wait
        // for.
        engine.Frames(61);
        Assert.Equal("tick0,tick1,later", calls.Current);
        Assert.InRange(da_update.TotalTime, 604_800.9f, 604_801.2f);
    }

    [Fact]
    public void Registering_from_another_thread_is_refused()
    {
        using var engine = new ShellEngine();
        Exception? error = null;
        // A thread of its own: a task could be run inline on the waiting main thread.
        var other = new Thread(() => error = Record.Exception(() => da_update.doLater("k", () => { }, 0f)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        // The refusal must come before anything is queued.
        Assert.Empty(engine.Scheduler!.PendingLater);
    }

    /// <summary>
    /// NaN compares false with every number, so a call due at NaN would have no place in an order
    /// by time.
    /// </summary>
    [Theory]
    [InlineData("doLater")]
    [InlineData("doInterval")]
    [InlineData("Tweener")]
    public void A_NaN_time_is_refused_with_a_clear_error(string operation)
    {
        using var engine = new ShellEngine();
        Action act = operation switch
        {
            "doLater" => () => da_update.doLater("k", () => { }, float.NaN),
            "doInterval" => () => da_update.doInterval("k", _ => { }, float.NaN, 0),
            _ => () => da_update.Tweener("k", null, float.NaN, 0f, null),
        };
        var e = Assert.Throws<ArgumentOutOfRangeException>(act);
        Assert.Contains("NaN", e.Message);
    }

    private sealed class LateRegistrar : Behaviour
    {
        public long MadeIn;
        public long RanIn;

        // Started after the scheduler, so its Update runs after the scheduler's frame step.
        protected override void Update()
        {
            // Zero means not yet registered, which works because the frame count is already above
            // 0 when Update first runs.
            if (MadeIn != 0) return;
            MadeIn = Time.FrameCount;
            da_update.doLater("late", () => RanIn = Time.FrameCount, 0f);
        }
    }
}
