using Qpnt.Engine;

/// <summary>Tells game code when the application goes to the background (true) and comes back (false).</summary>
public sealed class ApplicationManager : Behaviour
{
    /// <summary>Game code's pause listener; empty by default.</summary>
    public static Action<bool>? PauseEvent;

    // A listener of a replaced domain would keep it loaded; it goes with its domain.
    static ApplicationManager() => HotfixDomain.Disposing += domain =>
    {
        if (PauseEvent is { } listener && domain.Owns(listener)) PauseEvent = null;
    };

    /// <summary>Logs the switch and raises PauseEvent with <paramref name="paused"/>: true when the app goes to the background, false when it comes back; on the main thread.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Loger.Debug("切前后台：" + (paused ? "True" : "False"));
        PauseEvent?.Invoke(paused);
    }
}
