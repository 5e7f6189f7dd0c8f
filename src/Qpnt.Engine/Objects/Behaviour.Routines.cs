using System.Collections;

namespace Qpnt.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// Starts a routine under this behaviour. Its first step runs inside this call; later steps
    /// run in the routine phase of later frames, as its waits allow. It stops when this behaviour
    /// is destroyed or its object becomes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        MainThread.EnsureMainThread();
        if (!IsAlive || DestroyRequested)
            throw new InvalidOperationException($"Cannot start a routine on the destroyed behaviour {GetType().Name} of '{Name}'.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name}: its object '{Name}' is inactive.");
        return EngineRuntime.Current.Routines.Start(this, routine, parent: null);
    }

    /// <summary>Stops one routine of this behaviour; stopping a finished one does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        EngineRuntime.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine running under this behaviour.</summary>
    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);
}
