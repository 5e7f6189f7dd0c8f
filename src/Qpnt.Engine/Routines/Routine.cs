using System.Collections;

namespace Qpnt.Engine;

/// <summary>
/// A running multi-frame operation, started by <see cref="Behaviour.StartRoutine"/>. A routine may
/// yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, an <see cref="AsyncOperation"/>, another routine, or an
/// <see cref="IEnumerator"/>, which runs nested and resumes its parent when it ends.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, Routine? parent)
    {
        Owner = owner;
        Body = body;
        Parent = parent;
    }

    /// <summary>The behaviour the routine runs under.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal IEnumerator Body { get; }

    /// <summary>The routine that runs this one nested, resumed when this one ends.</summary>
    internal Routine? Parent { get; }

    internal RoutineWait Wait;
    internal long YieldFrame;
    internal double WakeTime;
    internal AsyncOperation? WaitOperation;
    internal Routine? WaitRoutine;
    internal Func<bool>? WaitCondition;

    /// <summary>Set when the routine ended by throwing, so a nested parent ends with it.</summary>
    internal bool Failed;
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Operation,
    Routine,
    Condition,
}
