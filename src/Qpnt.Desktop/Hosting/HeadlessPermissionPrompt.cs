using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// Without a window there is no one to ask: the request is denied (a plain denial, so a later run
/// with a window still asks) with one log line that names the setting to change.
/// </summary>
internal sealed class HeadlessPermissionPrompt : IPermissionPrompt
{
    public void Ask(string permission, Action<PermissionOutcome> answer)
    {
        EngineLog.Info($"{permission}: {PermissionSettings.VariableOf(permission)}=ask, but there is no window to ask in; denied.",
            DesktopHost.Channel);
        answer(PermissionOutcome.Denied);
    }
}
