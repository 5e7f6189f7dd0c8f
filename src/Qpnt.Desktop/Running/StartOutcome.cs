using Manager;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// How a run that boots a game tells that the game did not start: the cause in a panel over the game
/// (in a window) and in a message to a stdio host as soon as it is known, and an exit code of its own
/// when the run ends before the start call went through.
/// </summary>
internal static class StartOutcome
{
    /// <summary>The game cannot start: its cause was logged ("the game cannot start: …").</summary>
    public const int Failed = 3;

    /// <summary>The run ended (--frames, a closed window, Ctrl-C, the host's input closed) while the game was still on its way.</summary>
    public const int NotYetStarted = 4;

    public static void Show(IShellHost host, bool window, string logPath)
    {
        GameStartState.Beginning += StartFailurePanel.Hide;
        GameStartState.Failed += cause =>
        {
            if (window) StartFailurePanel.Show(cause, logPath);
            if (host is StdioHost stdio) stdio.ReportStartFailure(cause, logPath);
        };
    }

    /// <summary>The run's exit code as the boot left it; a run without a game, or whose game started, ends with 0.</summary>
    public static int ExitCode()
    {
        if (!GameStartState.Booting || GameStartState.Started) return 0;
        if (GameStartState.Failure is not null) return Failed;
        EngineLog.Error("the run ended before the game started: " + Stage(), GameStartState.Channel);
        return NotYetStarted;
    }

    private static string Stage()
    {
        if (GameManager.GameData is null && !GameEntrance.EditorRun) return "no gameinit came from the host.";
        if (ResourceManager.Instance is not { isInit: true }) return "the bundle manifest was still loading.";
        if (!AppDomainManager.Instance.isInit) return "the game code was still loading.";
        return "the start call had not run yet.";
    }
}
