using Microsoft.Data.Sqlite;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Start-up work of `qpnt run` that needs no option, begun on pool threads while the main thread
/// reads the command line and makes the engine: loading SQLite's native library, which the host's
/// preference store needs before the first frame, and reading the metadata of the host types
/// that the code host's binding tables list when the game code arrives (together some 50 ms of
/// the main thread's start-up otherwise). Both only fill caches of the runtime (static
/// initialisation, reflection), which are thread-safe: a main thread that gets there first waits
/// for them or does the work itself, with the same result.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(WarmSqlite), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(WarmBindingTables), null);
    }

    private static void WarmSqlite()
    {
        using var connection = new SqliteConnection();
    }

    private static void WarmBindingTables()
    {
        foreach (var family in HostTypeFamilies.All)
            foreach (var type in family.Types)
                HostTypeFamilies.Members(type);
        BoundMemberCheck.Resolve(typeof(HostTypeFamilies).Assembly, ShellBoundMembers.Classes, ShellBoundMembers.KnownGaps, out _, out _);
    }

    private static void Run(Action warm)
    {
        try
        {
            warm();
        }
        catch (Exception)
        {
            // Only a head start: the real use meets the same fault and reports it.
        }
    }
}
