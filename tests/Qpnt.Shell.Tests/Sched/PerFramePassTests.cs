/*
 * Pins down the order in which per-frame callbacks run, above all when one of them adds, removes
 * or re-registers keys in the middle of the pass. The scenarios fit one rule: the pass walks the
 * live key list by position, but calls the callback each key had when the pass began. The theory
 * turns each scenario into a hook that one of three recording callbacks fires, then compares two
 * frames of calls. The remaining tests cover key identity, an exception in the pass and a time
 * scale of zero.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Sched;

/// <summary>The per-frame pass: what is called when callbacks change the registry while it runs.</summary>
public sealed class PerFramePassTests
{
    /// <summary>Keys A, B and C are registered in that order; the scenario gives one callback an act to do on its first call.</summary>
    public sealed record Scenario(string Name, Action<Calls> Act, string Frame1, string Frame2)
    {
        /// <summary>
        /// Without this the record would print its delegate and both expected texts as well, which
        /// would bury the scenario's name in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Action<float> Rec(Calls calls, string name) => _ => calls.Add(name);

    /// <summary>
    /// To trace a case, keep the live list and the position. When B, at position 1, re-registers A,
    /// the list turns from A,B,C into B,C,A. Position 2 is now A, so A's old callback runs again
    /// and C is passed over, giving "A,B,A". The next frame starts afresh with "B,C,A2". A key that
    /// was absent at the start, such as D, has no callback to call until the next frame.
    /// </summary>
    public static TheoryData<Scenario> Scenarios => new()
    {
        new("nothing changes", c => { }, "A,B,C", "A,B,C"),
        new("a key registered during the pass is first called next frame",
            c => Once(c, "A", () => da_update.doUpdate("D", Rec(c, "D"))), "A,B,C", "A,B,C,D"),
        new("a later key removed during the pass is not called",
            c => Once(c, "A", () => da_update.RemoveUpdate("B")), "A,C", "A,C"),
        new("a key removing itself lets the next one slip past",
            c => Once(c, "A", () => da_update.RemoveUpdate("A")), "A,C", "B,C"),
        new("re-registering an earlier key moves it to the end, where its old callback runs again",
            c => Once(c, "B", () => da_update.doUpdate("A", Rec(c, "A2"))), "A,B,A", "B,C,A2"),
        new("re-registering itself runs the old callback at the end",
            c => Once(c, "A", () => da_update.doUpdate("A", Rec(c, "A2"))), "A,C,A", "B,C,A2"),
        new("removing then re-registering a later key calls the callback it had at the start",
            c => Once(c, "A", () => { da_update.RemoveUpdate("B"); da_update.doUpdate("B", Rec(c, "B2")); }), "A,C,B", "A,C,B2"),
        new("a key that removes every key stops the pass after itself",
            c => Once(c, "A", () => { da_update.RemoveUpdate("A"); da_update.RemoveUpdate("B"); da_update.RemoveUpdate("C"); }), "A", ""),
        new("a new key added then removed in the pass is never called",
            c => Once(c, "A", () => { da_update.doUpdate("D", Rec(c, "D")); da_update.RemoveUpdate("D"); }), "A,B,C", "A,B,C"),
    };

    // The hooks: the callback named `who` performs `act` on its first call only.
    private static readonly Dictionary<string, Action> Hooks = new();

    /// <summary>
    /// Only stores the act; the callback registered under the same key looks it up when it runs.
    /// The dictionary is static, so the test clears it before a scenario fills it.
    /// </summary>
    private static void Once(Calls calls, string who, Action act) => Hooks[who] = act;

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Changes_during_the_pass_follow_the_run_order_rules(Scenario scenario)
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        Hooks.Clear();
        scenario.Act(calls);
        foreach (var name in new[] { "A", "B", "C" })
        {
            var n = name;
            da_update.doUpdate(n, _ =>
            {
                calls.Add(n);
                // The hook is taken out before it runs. A callback that re-registers its own key
                // is called a second time in the same frame, and must not repeat the act then.
                if (Hooks.Remove(n, out var act)) act();
            });
        }
        engine.Frames();
        calls.EndFrame();
        engine.Frames();
        calls.EndFrame();
        Assert.Equal(new[] { scenario.Frame1, scenario.Frame2 }, calls.Frames);
    }

    [Fact]
    public void Registering_a_key_twice_keeps_one_entry_at_the_end_with_the_newer_callback()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        da_update.doUpdate("A", _ => calls.Add("A"));
        da_update.doUpdate("B", _ => calls.Add("B"));
        da_update.doUpdate("A", _ => calls.Add("A2"));
        engine.Frames();
        Assert.Equal("B,A2", calls.Current);
    }

    [Fact]
    public void Equal_texts_are_one_key_but_components_are_only_themselves()
    {
        using var engine = new ShellEngine();
        var calls = new Calls();
        // Both objects carry the same name, so keys compared by name would merge the two
        // components and lose "one".
        var one = new SceneObject("same").AddComponent<Marker>();
        var two = new SceneObject("same").AddComponent<Marker>();
        // Builds a string instance distinct from the literal "kk", so the replacement by k2 shows
        // that text keys compare by content, not by reference.
        da_update.doUpdate(new string('k', 2), _ => calls.Add("k1"));
        da_update.doUpdate("kk", _ => calls.Add("k2"));
        da_update.doUpdate(one, _ => calls.Add("one"));
        da_update.doUpdate(two, _ => calls.Add("two"));
        engine.Frames();
        Assert.Equal("k2,one,two", calls.Current);
    }

    [Fact]
    public void A_throwing_callback_ends_the_frame_step_and_is_called_again_next_frame()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var calls = new Calls();
        da_update.doUpdate("A", _ =>
        {
            calls.Add("A");
            throw new InvalidOperationException("boom");
        });
        da_update.doUpdate("B", _ => calls.Add("B"));
        // A period and a delay of zero make both due in the next frame, so their absence from the
        // frames shows that A's exception skipped the timed passes as well as B.
        da_update.doInterval("I", n => calls.Add("I" + n), 0f, 0);
        da_update.doLater("L", () => calls.Add("L"), 0f);
        calls.EndFrame(); // the immediate interval call
        engine.Frames();
        calls.EndFrame();
        engine.Frames();
        calls.EndFrame();
        // The first record holds only the immediate interval call, made during registration. A
        // stays registered after throwing, so it runs and fails again in the second frame.
        Assert.Equal(new[] { "I0", "A", "A" }, calls.Frames);
        Assert.Contains(engine.Log, e => e.Level == LogLevel.Error && e.Message == "boom");
    }

    [Fact]
    public void TimeScale_zero_stops_the_clock_but_per_frame_callbacks_and_tween_updates_still_run_with_zero()
    {
        using var engine = new ShellEngine();
        var deltas = new List<float>();
        var values = new List<float>();
        var timed = new Calls();
        da_update.doUpdate("U", deltas.Add);
        da_update.Tweener("T", values.Add, 1f, 0f, null);
        // One frame at normal speed brings the clock and the tween to 0.25 before the scale drops
        // to zero.
        engine.Frames();
        da_update.TimeScale = 0f;
        da_update.doLater("L", () => timed.Add("L"), 0.1f);
        da_update.doInterval("I", n => timed.Add("I" + n), 0.1f, 0);
        engine.Frames(3);
        // The three frozen frames pass a delta of 0, so the tween repeats 0.25 while the delayed
        // call and the interval's second call never come due. I0 appears because the immediate
        // call does not depend on the clock.
        Assert.Equal(0.25f, da_update.TotalTime);
        Assert.Equal(new[] { 0.25f, 0f, 0f, 0f }, deltas);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.25f }, values);
        Assert.Equal("I0", timed.Current);
    }

    /// <summary>
    /// An empty component, needed only so that two separate instances can serve as keys.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
