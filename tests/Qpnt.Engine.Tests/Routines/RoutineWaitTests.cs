/*
 * Checks in which frame a suspended routine resumes for each kind of wait, and what ends a
 * routine. The theory over Waits starts a routine body from inside an Update and compares its
 * "frame:label" journal, renumbered from the starting frame, with the expected one. The remaining
 * tests start routines between frames, so the first step runs at once, within StartRoutine, while
 * the frame count is still 0. Each test creates its TestEngine before any host or routine.
 */
using System.Collections;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Routines;

public sealed class RoutineWaitTests
{
    /// <summary>A routine's journal entries as "frame:label".</summary>
    private static void Mark(List<string> j, string label) => j.Add($"{Time.FrameCount}:{label}");

    /// <summary>
    /// A factory instead of a ready enumerator: the routine is created only when the theory calls
    /// it, inside the running frame and with that run's journal.
    /// </summary>
    public delegate IEnumerator Body(List<string> j);

    /// <summary>
    /// Each row holds a case name, the routine, the number of frames to run counting the starting
    /// one, and the expected journal. With 0.1 s frames, a 0.25 s wait begun in frame 1 has seen
    /// 0.1 s in frame 2, 0.2 s in frame 3 and 0.3 s in frame 4, where it resumes.
    /// </summary>
    public static TheoryData<string, Body, int, string[]> Waits => new()
    {
        {
            "null waits for the next frame, even when started inside a frame",
            j => Steps(j, null, null), 3,
            ["1:a", "2:b", "3:c"]
        },
        {
            "seconds of engine time (0.1 s frames): 0.25 s after frame 1 is frame 4",
            j => Steps(j, new WaitForSeconds(0.25f), null), 5,
            ["1:a", "4:b", "5:c"]
        },
        {
            "zero seconds still waits for a later frame",
            j => Steps(j, new WaitForSeconds(0f), null), 3,
            ["1:a", "2:b", "3:c"]
        },
        {
            "end of frame resumes in the same frame, after the routine phase",
            j => EndOfFrame(j), 2,
            ["1:a", "1:b@EndOfFrame", "2:c"]
        },
        {
            "a nested routine runs inline and its parent goes on as soon as it ends",
            j => Nested(j), 4,
            ["1:outer", "1:inner-a", "2:inner-b", "2:after-inner", "3:end"]
        },
        {
            "a nested routine that never yields does not cost a frame",
            j => NestedInstant(j), 2,
            ["1:outer", "1:inner", "1:after-inner", "2:end"]
        },
        {
            "a condition is checked from the next frame on",
            j => Until(j), 6,
            ["1:a", "4:b"]
        },
    };

    /// <summary>
    /// Each label is written on resumption, so the gap between "a" and "b" measures the first wait
    /// and the gap between "b" and "c" the second.
    /// </summary>
    private static IEnumerator Steps(List<string> j, object? first, object? second)
    {
        Mark(j, "a");
        yield return first;
        Mark(j, "b");
        yield return second;
        Mark(j, "c");
    }

    private static IEnumerator EndOfFrame(List<string> j)
    {
        Mark(j, "a");
        yield return WaitForEndOfFrame.Instance;
        // The phase goes into the label because the frame number alone could not tell an
        // end-of-frame resumption from a routine that simply ran on.
        Mark(j, "b@" + EngineRuntime.Current.Phase);
        yield return null;
        Mark(j, "c");
    }

    private static IEnumerator Nested(List<string> j)
    {
        Mark(j, "outer");
        // Yielding an enumerator runs it in place of this routine: "inner-b" and "after-inner"
        // both land in frame 2, so the return to the parent costs no extra frame.
        yield return Inner(j);
        Mark(j, "after-inner");
        yield return null;
        Mark(j, "end");
    }

    private static IEnumerator Inner(List<string> j)
    {
        Mark(j, "inner-a");
        yield return null;
        Mark(j, "inner-b");
    }

    private static IEnumerator NestedInstant(List<string> j)
    {
        Mark(j, "outer");
        yield return Instant(j);
        Mark(j, "after-inner");
        yield return null;
        Mark(j, "end");
    }

    private static IEnumerator Instant(List<string> j)
    {
        Mark(j, "inner");
        // The yield statement is what makes this method an iterator, although it never suspends.
        yield break;
    }

    private static IEnumerator Until(List<string> j)
    {
        Mark(j, "a");
        // Taken from the real frame count, so the condition first holds three frames after the
        // start: 1 becomes 4 in the renumbered journal.
        var start = Time.FrameCount;
        yield return new WaitUntil(() => Time.FrameCount >= start + 3);
        Mark(j, "b");
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_expected_frame(string name, Body body, int frames, string[] expected)
    {
        using var engine = new TestEngine(delta: 0.1f);
        var j = new List<string>();
        var host = RoutineHost.Make();
        // The marker gets a journal of its own, which keeps its hook lines out of the one being
        // compared.
        var marker = Recorder.AddTo(host.SceneObject, "r", new List<string>());
        // This warm-up frame is frame 1, so the routine starts in frame 2 and subtracting one
        // below turns that into "1".
        engine.Frames(1);
        // The routine starts from inside an Update, as game code starts them.
        marker.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2 && j.Count == 0) host.StartRoutine(body(j));
        };
        engine.Frames(frames);
        // Frame numbers relative to the frame the routine started in, which is "1".
        var rebased = j.Select(e =>
        {
            // The limit of two splits at the first colon only, so "3:b" gives "3" and "b" and
            // becomes "2:b".
            var parts = e.Split(':', 2);
            return $"{long.Parse(parts[0]) - 1}:{parts[1]}";
        }).ToArray();
        Assert.True(expected.SequenceEqual(rebased), $"{name}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", rebased)}");
    }

    /// <summary>
    /// Makes the inherited Finish callable, so a test decides exactly when the operation ends.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    [Fact]
    public void An_operation_wait_resumes_in_the_frame_after_the_operation_finished()
    {
        using var engine = new TestEngine();
        var op = new ManualOperation();
        // No frame count is negative, so -1 means the routine has not resumed yet.
        var resumedAt = -1L;
        RoutineHost.Make().StartRoutine(WaitFor(op, () => resumedAt = Time.FrameCount));
        engine.Frames(3);
        Assert.Equal(-1, resumedAt);
        op.Done(); // between frames 3 and 4
        engine.Frames(2);
        // Frames 1 to 3 had passed when the operation finished; resumption comes in the next one,
        // not inside the Done call.
        Assert.Equal(4, resumedAt);
    }

    private static IEnumerator WaitFor(AsyncOperation op, Action after)
    {
        yield return op;
        after();
    }

    /// <summary>
    /// Adds one entry per step, so the journal's length is the number of steps that have run.
    /// </summary>
    private static IEnumerator Forever(List<string> j, string label)
    {
        while (true)
        {
            j.Add(label);
            yield return null;
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop-all")]
    [InlineData("stop-one")]
    public void A_routine_stops_with_its_behaviour(string how)
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        var host = RoutineHost.Make();
        var routine = host.StartRoutine(Forever(j, "tick"));
        engine.Frames(2);
        // One step ran inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, j.Count);
        switch (how)
        {
            // The first two cases act on the scene object that carries the host, the other two on
            // the host itself; all four must stop the routine and mark it finished.
            case "destroy": EngineObject.Destroy(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "stop-all": host.StopAllRoutines(); break;
            case "stop-one": host.StopRoutine(routine); break;
        }
        engine.Frames(3);
        Assert.Equal(3, j.Count);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        // The failure is logged as an error line, which would otherwise fail the test when the
        // engine is disposed.
        using var engine = new TestEngine { ExpectErrors = true };
        var j = new List<string>();
        var host = RoutineHost.Make();
        var failing = host.StartRoutine(FailsInNested());
        var healthy = host.StartRoutine(Forever(j, "tick"));
        engine.Frames(3);

        Assert.True(failing.IsFinished);
        Assert.False(healthy.IsFinished);
        // One step at the start plus one in each of three frames: the neighbour on the same host
        // missed none.
        Assert.Equal(4, j.Count);
        Assert.Equal("routine failed on purpose", engine.Errors.First());
    }

    private static IEnumerator FailsInNested()
    {
        yield return Failing();
        throw new InvalidOperationException("the parent must not go on after its nested routine failed");
    }

    /// <summary>
    /// Yields once before throwing, so the failure arises in a frame's routine pass and not inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed on purpose");
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_pass_where_it_ends()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        var host = RoutineHost.Make();
        var first = host.StartRoutine(Inner(j));
        host.StartRoutine(AfterRoutine(first, j));
        engine.Frames(3);
        // The inner routine ends in frame 1 and the waiter goes on in that same frame; a wait of
        // one more frame would read "2:waiter".
        Assert.Equal(new[] { "0:inner-a", "1:inner-b", "1:waiter" }, j);
    }

    private static IEnumerator AfterRoutine(Routine other, List<string> j)
    {
        yield return other;
        Mark(j, "waiter");
    }
}
