using Qpnt.Engine;

/// <summary>
/// Whether the current boot's game has started, or why it cannot. The boot, the bundle loader and
/// the code host report here the one cause a person needs ("code.ab is not a readable bundle: …"),
/// logged once as an error line; the program around the shell shows it (a panel over the game, a
/// message to its host, its exit code). Every new boot (<see cref="GameEntrance.InitPreManager"/>)
/// starts afresh. Main thread only.
/// </summary>
public static class GameStartState
{
    /// <summary>The log channel of the cause line.</summary>
    public const string Channel = "boot";

    /// <summary>The first cause reported for this boot; null while it may still start.</summary>
    public static string? Failure { get; private set; }

    /// <summary>The game's start call returned without an error in this boot.</summary>
    public static bool Started { get; private set; }

    /// <summary>A boot has begun in this process (a run without a game has none).</summary>
    public static bool Booting { get; private set; }

    /// <summary>Raised once per boot, with the cause, right after it is logged.</summary>
    public static event Action<string>? Failed;

    /// <summary>Raised as a boot (or a new "gameinit" after a failure) begins: an earlier cause no longer holds.</summary>
    public static event Action? Beginning;

    internal static void Begin()
    {
        Booting = true;
        Failure = null;
        Started = false;
        Beginning?.Invoke();
    }

    /// <summary>A new "gameinit": after a failure it is a fresh try; after a start the game stays started.</summary>
    internal static void Retry()
    {
        if (!Started && Failure is not null) Begin();
    }

    /// <summary>Records and logs the cause; a later one of the same boot (a consequence) is dropped.</summary>
    internal static void Fail(string cause)
    {
        if (Failure is not null || Started) return;
        Failure = cause;
        EngineLog.Error("the game cannot start: " + cause, Channel);
        Failed?.Invoke(cause);
    }

    internal static void MarkStarted()
    {
        if (Failure is null) Started = true;
    }
}
