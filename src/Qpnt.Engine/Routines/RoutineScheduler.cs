/*
 * Advances each routine by calling MoveNext on its body and turning what it yields into a wait
 * that a later phase checks. Start takes the first step at once; after that ResumeDue polls the
 * waits, while ResumeEndOfFrame handles the routines queued in _endOfFrame. Step, Finish and Start
 * call one another, so a nested chain can move several levels inside a single call. Ended routines
 * are only flagged by MarkFinished and stay in _running until ResumeDue sweeps them out, so loops
 * over the list do not see it shrink.
 */
using System.Collections;

namespace Qpnt.Engine;

/// <summary>
/// Runs routines. One rule covers every wait: a routine never resumes in the frame it yielded,
/// except for <see cref="WaitForEndOfFrame"/> (the same frame's end) and a nested routine that
/// ends, which resumes its parent at once.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameNow = new();
    private bool _anyFinished;

    public int RunningCount => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body, Routine? parent)
    {
        var routine = new Routine(owner, body, parent);
        _running.Add(routine);
        // Counted before the first step, because a body that ends without yielding is already
        // uncounted by MarkFinished inside Step; the caller may therefore get back a finished
        // routine.
        owner.RoutineCount++;
        Step(routine);
        return routine;
    }

    /// <summary>The routine phase: every routine whose wait is over takes its next step.</summary>
    public void ResumeDue()
    {
        var frame = Time.FrameCount;
        var now = Time.TimeSinceStart;
        // Routines started during this pass already took their first step.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            // The frame test comes before IsReady, so a WaitUntil condition is not asked in the
            // frame it was yielded: a yield in frame 10 is first examined in frame 11.
            if (r.IsFinished || r.YieldFrame >= frame || !IsReady(r, now)) continue;
            Step(r);
        }
        if (_anyFinished)
        {
            _running.RemoveAll(static r => r.IsFinished);
            _anyFinished = false;
        }
    }

    /// <summary>The end-of-frame phase: routines that waited for it take their next step.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        (_endOfFrame, _endOfFrameNow) = (_endOfFrameNow, _endOfFrame);
        // A routine that waits for the frame end again is added to the other, now empty list, so
        // this loop is not disturbed and the routine runs at the next frame's end. Stopped
        // routines are still queued here, hence the check.
        foreach (var r in _endOfFrameNow)
            if (!r.IsFinished) Step(r);
        _endOfFrameNow.Clear();
    }

    public void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        MarkFinished(routine, failed: false);
        // Nested children of a stopped routine stop with it.
        foreach (var r in _running)
            if (r.Parent == routine && !r.IsFinished) Stop(r);
    }

    /// <summary>
    /// Nested children share their parent's owner, so matching the owner ends whole chains without
    /// the recursion Stop needs.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _running)
            if (r.Owner == owner && !r.IsFinished) MarkFinished(r, failed: false);
    }

    private bool IsReady(Routine r, double now)
    {
        switch (r.Wait)
        {
            case RoutineWait.NextFrame: return true;
            case RoutineWait.Seconds: return now >= r.WakeTime;
            case RoutineWait.Operation: return r.WaitOperation!.IsDone;
            // A nested child resumes its parent itself when it ends.
            case RoutineWait.Routine: return r.WaitRoutine!.IsFinished && r.WaitRoutine.Parent != r;
            case RoutineWait.Condition:
                try
                {
                    return r.WaitCondition!();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    // A throwing condition ends the routine and any parents waiting on it;
                    // returning false keeps ResumeDue from stepping it afterwards.
                    Finish(r, failed: true);
                    return false;
                }
            default: return false;
        }
    }

    private void Step(Routine r)
    {
        // Loops only when the yielded routine or nested body has already ended; the body then
        // moves on in the same frame, with the owner checked again before each move.
        while (true)
        {
            if (r.IsFinished) return;
            if (!r.Owner.IsAlive || r.Owner.DestroyRequested)
            {
                MarkFinished(r, failed: false);
                return;
            }
            bool moved;
            try
            {
                moved = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Finish(r, failed: true);
                return;
            }
            if (!moved)
            {
                Finish(r, failed: false);
                return;
            }
            r.YieldFrame = Time.FrameCount;
            switch (r.Body.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.Seconds;
                    r.WakeTime = Time.TimeSinceStart + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    _endOfFrame.Add(r);
                    return;
                case AsyncOperation op:
                    r.Wait = RoutineWait.Operation;
                    r.WaitOperation = op;
                    return;
                case WaitUntil until:
                    r.Wait = RoutineWait.Condition;
                    r.WaitCondition = until.Condition;
                    return;
                case Routine other:
                    if (other.IsFinished) continue;
                    r.Wait = RoutineWait.Routine;
                    r.WaitRoutine = other;
                    return;
                case IEnumerator nested:
                    // If the child ends inside Start, Finish leaves the parent alone because
                    // WaitRoutine does not yet name the child, so the outcome is handled here.
                    // Failed is tested first since a failed child is finished too.
                    var child = Start(r.Owner, nested, r);
                    if (child.Failed)
                    {
                        Finish(r, failed: true);
                        return;
                    }
                    if (child.IsFinished) continue;
                    r.Wait = RoutineWait.Routine;
                    r.WaitRoutine = child;
                    return;
                default:
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Ends a routine; a parent that runs it nested goes on at once, or fails with it.</summary>
    private void Finish(Routine r, bool failed)
    {
        MarkFinished(r, failed);
        var parent = r.Parent;
        // Goes on only when the parent is parked on this very child. With A running B running C, a
        // throw in C fails B and then A; a normal end steps B at once.
        if (parent is null || parent.IsFinished || parent.WaitRoutine != r || parent.Wait != RoutineWait.Routine) return;
        parent.WaitRoutine = null;
        if (failed) Finish(parent, failed: true);
        else Step(parent);
    }

    private void MarkFinished(Routine r, bool failed)
    {
        // Keeps the owner's count in balance with Start: a routine is subtracted once, however
        // many paths try to end it.
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.Failed = failed;
        r.WaitOperation = null;
        r.WaitCondition = null;
        r.Owner.RoutineCount--;
        _anyFinished = true;
    }
}
