using System.Collections;
using Manager;
using Qpnt.Engine;

/// <summary>Starts routines from static code, under the game manager, so that they live for the whole run.</summary>
public static class Util
{
    // Routines whose body is game code: stopped when their domain goes, as the game manager
    // outlives domains and a running game routine would keep the old one loaded.
    private static readonly List<(Routine Routine, HotfixDomain Domain)> _gameRoutines = new();

    static Util() => HotfixDomain.Disposing += StopGameRoutines;

    /// <summary>Runs <paramref name="routine"/> under the game manager; raises "GameManager no instance !!!" without one.</summary>
    public static Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var owner = GameManager.Instance;
        var started = owner.StartRoutine(routine);
        var body = routine is Adapt_IEnumerator.Adaptor a ? a.ILInstance : routine;
        if (AppDomainManager.Instance.Appdomain is { IsDisposed: false } domain && domain.Owns(body))
        {
            _gameRoutines.RemoveAll(r => r.Routine.IsFinished);
            _gameRoutines.Add((started, domain));
        }
        return started;
    }

    /// <summary>
    /// Runs a game object that has the enumerator methods only by name, seen through the current
    /// domain's enumerator adaptor.
    /// </summary>
    public static Routine StartCoroutine(object routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine is IEnumerator e) return StartCoroutine(e);
        var domain = AppDomainManager.Instance.Appdomain
            ?? throw new InvalidOperationException($"{routine.GetType().FullName} is not an enumerator and there is no interpreter domain to adapt it.");
        return StartCoroutine(domain.Adapt<IEnumerator>(routine));
    }

    private static void StopGameRoutines(HotfixDomain domain)
    {
        foreach (var (routine, owner) in _gameRoutines.ToArray())
            if (owner == domain && !routine.IsFinished && routine.Owner.IsAlive) routine.Owner.StopRoutine(routine);
        _gameRoutines.RemoveAll(r => r.Domain == domain || r.Routine.IsFinished);
    }
}
