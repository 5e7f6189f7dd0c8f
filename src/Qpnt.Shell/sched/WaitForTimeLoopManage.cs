using System.Collections;
using Qpnt.Engine;

/// <summary>
/// Calls a list of callbacks one after another with a pause of engine time after each, then a
/// finishing callback. Loops are routines of this component: stopping or destroying it ends them.
/// </summary>
public sealed class WaitForTimeLoopManage : Behaviour
{
    /// <summary>
    /// Starts a loop: the first callback runs inside this call, each is followed by a pause of
    /// <paramref name="time"/> seconds, and <paramref name="finsh"/> runs one pause after the last
    /// (at once for an empty or absent list). A throwing callback ends its loop.
    /// </summary>
    public void Play(float time, List<Action>? func, Action? finsh)
    {
        if (float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "A pause must be a number of seconds, not NaN.");
        StartRoutine(Loop(time, func, finsh));
    }

    /// <summary>Ends every loop of this component; none of their callbacks runs again, the finishing one included.</summary>
    public void Stop() => StopAllRoutines();

    private static IEnumerator Loop(float time, List<Action>? func, Action? finsh)
    {
        if (func is null)
        {
            finsh?.Invoke();
            yield break;
        }
        for (var i = 0; ; i++)
        {
            if (i >= func.Count)
            {
                finsh?.Invoke();
                yield break;
            }
            func[i]?.Invoke();
            yield return new WaitForSeconds(time);
        }
    }
}
