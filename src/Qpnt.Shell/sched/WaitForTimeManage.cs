using System.Collections;
using Qpnt.Engine;

/// <summary>
/// Calls a callback after a wait on the engine's own clock (not the scheduler's scaled one). Each
/// wait is a routine of this component and ends with it.
/// </summary>
public sealed class WaitForTimeManage : Behaviour
{
    /// <summary>The component created most recently.</summary>
    public static WaitForTimeManage? Instance;

    /// <summary>Recorded by <see cref="StopWait"/>; running waits still call their callbacks.</summary>
    public bool stop;

    /// <summary>Makes this the component <see cref="Instance"/> names.</summary>
    protected override void Awake() => Instance = this;

    /// <summary>Calls <paramref name="func"/> on the first frame at which <paramref name="time"/> engine seconds have passed; never inside this call.</summary>
    public void SetWaitForTime(float time, Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "A wait must be a number of seconds, not NaN.");
        StartRoutine(Wait(time, func));
    }

    /// <summary>Sets <see cref="stop"/>; waits already running still call their callbacks.</summary>
    public void StopWait() => stop = true;

    private static IEnumerator Wait(float time, Action func)
    {
        yield return new WaitForSeconds(time);
        func();
    }
}
