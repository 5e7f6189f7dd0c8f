/*
 * Pins the order in which the engine calls a behaviour's hooks. Each entry of Cases is a scenario
 * that builds Recorders, which write their hooks as "label.hook" into a shared journal, and runs
 * frames on a fresh engine; Hooks_run_in_order then compares the whole journal with the expected
 * list, so a missing, extra or misplaced hook fails. Scenarios add markers such as "--frame1" to
 * show what happened before a given step. Two separate tests cover exceptions in hooks and
 * self-destruction in Awake.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Core;

public sealed class BehaviourHookOrderTests
{
    public delegate void Scenario(TestEngine engine, List<string> journal);

    /// <summary>
    /// Parent and active state are set before the Recorder is added, because adding one to an
    /// active object runs Awake and OnEnable inside the call. Deactivating afterwards would leave
    /// those two in the journal.
    /// </summary>
    private static Recorder Make(string label, List<string> j, SceneObject? parent = null, bool active = true)
    {
        var so = new SceneObject(label);
        if (parent is not null) so.Transform.SetParent(parent.Transform, false);
        if (!active) so.SetActive(false);
        return Recorder.AddTo(so, label, j);
    }

    public static TheoryData<string, Scenario, string[]> Cases => new()
    {
        {
            "created on an active object: Awake and OnEnable at once, Start before the first Update",
            (e, j) =>
            {
                Make("A", j);
                // The marker proves that Awake and OnEnable ran inside Make, while Start waited
                // for the first frame.
                j.Add("--frame1");
                e.Frames(2);
            },
            ["A.Awake", "A.OnEnable", "--frame1", "A.Start", "A.Update", "A.Update"]
        },
        {
            "created on an inactive object: nothing until it is activated",
            (e, j) =>
            {
                var a = Make("A", j, active: false);
                // This frame must leave nothing in the journal, as the object is still inactive.
                e.Frames(1);
                j.Add("--activate");
                a.SceneObject.SetActive(true);
                e.Frames(1);
            },
            ["--activate", "A.Awake", "A.OnEnable", "A.Start", "A.Update"]
        },
        {
            "disabled and enabled again: no Update while disabled, Start only once",
            (e, j) =>
            {
                var a = Make("A", j);
                e.Frames(1);
                a.Enabled = false;
                // Two frames pass without an entry. The enabling that follows gives OnEnable and
                // Update but no second Start.
                e.Frames(2);
                a.Enabled = true;
                e.Frames(1);
            },
            ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.OnDisable", "A.OnEnable", "A.Update"]
        },
        {
            "disabled before its first frame: Start waits until it is enabled",
            (e, j) =>
            {
                var a = Make("A", j);
                // Start has not run yet, so it stays owed through the two disabled frames and
                // comes just before the first Update.
                a.Enabled = false;
                e.Frames(2);
                a.Enabled = true;
                e.Frames(1);
            },
            ["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable", "A.Start", "A.Update"]
        },
        {
            "destroyed during another's Update: no further Update, teardown at the destruction point",
            (e, j) =>
            {
                var a = Make("A", j);
                var b = Make("B", j);
                e.Frames(1);
                // Drops the hooks of the set-up, so the expected list begins with the frame under
                // test.
                j.Clear();
                a.OnUpdate = _ =>
                {
                    // A's Update runs again in the second frame, when B is already gone; without
                    // this check "destroy-called" would be written twice.
                    if (!b.IsAlive) return;
                    EngineObject.Destroy(b);
                    j.Add("destroy-called");
                };
                // A updates before B, so B loses its Update in the very frame it is destroyed in,
                // and its teardown follows once the updates are done.
                e.Frames(2);
                Assert.False(b.IsAlive);
            },
            ["A.Update", "destroy-called", "B.OnDisable", "B.OnDestroy", "A.Update"]
        },
        {
            "destroys itself during Update: OnDisable and OnDestroy once, then nothing",
            (e, j) =>
            {
                var a = Make("A", j);
                e.Frames(1);
                j.Clear();
                a.OnUpdate = r => EngineObject.Destroy(r.SceneObject);
                // Three frames yield one Update, so the handler that destroys the object runs once
                // only.
                e.Frames(3);
            },
            ["A.Update", "A.OnDisable", "A.OnDestroy"]
        },
        {
            "a parent destroyed with its children: OnDisable down the tree, then OnDestroy down the tree",
            (e, j) =>
            {
                var p = Make("P", j);
                var c = Make("C", j, p.SceneObject);
                Make("G", j, c.SceneObject);
                e.Frames(1);
                j.Clear();
                EngineObject.Destroy(p.SceneObject);
                // Destroy only marks the tree: the marker comes before every teardown hook, which
                // run in the next frame. The whole tree is disabled before the first OnDestroy.
                j.Add("--point");
                e.Frames(1);
                Assert.False(c.SceneObject.IsAlive);
            },
            ["--point", "P.OnDisable", "C.OnDisable", "G.OnDisable", "P.OnDestroy", "C.OnDestroy", "G.OnDestroy"]
        },
        {
            "a behaviour added during Update starts in the next frame",
            (e, j) =>
            {
                var a = Make("A", j);
                e.Frames(1);
                j.Clear();
                // Keeps the handler from adding another N in the second frame.
                var added = false;
                a.OnUpdate = _ =>
                {
                    if (added) return;
                    added = true;
                    Make("N", j);
                };
                // In frame one N gets Awake and OnEnable during A's Update, and nothing more. In
                // frame two N.Start comes before A.Update, since starts run ahead of the updates.
                e.Frames(2);
            },
            ["A.Update", "N.Awake", "N.OnEnable", "N.Start", "A.Update", "N.Update"]
        },
        {
            "destroyed in the frame it was made: never started",
            (e, j) =>
            {
                var a = Make("A", j);
                // Awake and OnEnable have already run inside Make, so OnDisable and OnDestroy must
                // still pair with them, though Start and Update never come.
                EngineObject.Destroy(a);
                e.Frames(2);
            },
            ["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"]
        },
        {
            "deactivating a parent disables the children; reactivating enables them",
            (e, j) =>
            {
                var p = Make("P", j);
                Make("C", j, p.SceneObject);
                e.Frames(1);
                j.Clear();
                p.SceneObject.SetActive(false);
                // The frame adds nothing while the tree is inactive. Reactivating gives OnEnable
                // without a second Awake, and no frame follows, so no Update is expected.
                e.Frames(1);
                p.SceneObject.SetActive(true);
            },
            ["P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable"]
        },
        {
            "a tree activated at once: all of it active before the parent's Awake, parent before children, a child switched off stays off",
            (e, j) =>
            {
                var p = Make("P", j, active: false);
                // Runs inside P's Awake, after "P.Awake" is written. It sees C as active although
                // C's own Awake is still to come, so activity is settled for the whole tree before
                // the first hook.
                p.OnAwake = r => j.Add("P sees " + string.Join(" ", r.SceneObject.Transform.ChildList
                    .Select(c => c.Name + ":" + c.SceneObject.ActiveInHierarchy)));
                var c = Make("C", j, p.SceneObject);
                Make("G", j, c.SceneObject);
                // This child is switched off itself, so activating P leaves it inactive and none
                // of its hooks run.
                Make("Off", j, p.SceneObject, active: false);
                p.SceneObject.SetActive(true);
            },
            ["P.Awake", "P sees C:True Off:False", "P.OnEnable", "C.Awake", "C.OnEnable", "G.Awake", "G.OnEnable"]
        },
        {
            "a component removed alone leaves its object and siblings running",
            (e, j) =>
            {
                var a = Make("A", j);
                var b = Recorder.AddTo(a.SceneObject, "B", j);
                e.Frames(1);
                j.Clear();
                // Destroys the component and not its object. B gets no Update in the next frame,
                // yet its teardown comes only after A's Update there.
                EngineObject.Destroy(b);
                e.Frames(2);
                Assert.True(a.SceneObject.IsAlive);
                Assert.Null(a.SceneObject.Components.OfType<Recorder>().FirstOrDefault(r => r.Label == "B"));
            },
            ["A.Update", "B.OnDisable", "B.OnDestroy", "A.Update"]
        },
        {
            "pause, resume and quit reach every live behaviour",
            (e, j) =>
            {
                Make("A", j);
                e.Frames(1);
                j.Clear();
                e.Runtime.SetPaused(true);
                e.Runtime.SetPaused(false);
                // Shutdown sends Quit first and then tears the behaviour down, with no further
                // frame.
                e.Runtime.Shutdown();
            },
            ["A.Pause(True)", "A.Pause(False)", "A.Quit", "A.OnDisable", "A.OnDestroy"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_order(string name, Scenario scenario, string[] expected)
    {
        // The engine is disposed only when the method ends, after the comparison, so hooks run by
        // its disposal cannot change the result.
        using var engine = new TestEngine();
        var journal = new List<string>();
        scenario(engine, journal);
        Assert.True(expected.SequenceEqual(journal), $"{name}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", journal)}");
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_ends_only_that_call()
    {
        using var engine = new TestEngine { ExpectErrors = true };
        var j = new List<string>();
        var a = Make("A", j);
        var b = Make("B", j);
        a.OnUpdate = _ => throw new InvalidOperationException("boom in update");
        engine.Frames(3);

        // A throws in each of the three frames and still gets its next Update, and B, which comes
        // after it, is not skipped.
        Assert.Equal(3, b.Updates);
        Assert.Equal(3, a.Updates);
        var errors = engine.Errors.ToArray();
        // Each throw logs two errors, the message and then the stack trace: 3 × 2 = 6.
        Assert.Equal(6, errors.Length);
        Assert.Equal("boom in update", errors[0]);
        Assert.Contains(nameof(BehaviourHookOrderTests), errors[1]); // the stack trace follows the message
    }

    [Fact]
    public void A_duplicate_destroying_itself_in_Awake_gets_no_OnEnable_or_Start()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        var so = new SceneObject("X");
        // The callback is handed to AddTo because Awake runs inside that call; setting it on the
        // returned Recorder would be too late.
        Recorder.AddTo(so, "D", j, onAwake: r => EngineObject.Destroy(r));
        engine.Frames(1);
        // OnDisable is missing too, as it pairs with an OnEnable that never ran.
        Assert.Equal(new[] { "D.Awake", "D.OnDestroy" }, j);
    }
}
