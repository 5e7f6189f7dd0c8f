namespace Qpnt.Desktop.Hosting;

/// <summary>
/// What the desktop answers for each permission in this run, for both the platform's permission
/// facility (<see cref="DesktopPermission"/>) and the host's "permission" messages: the setting,
/// and for an "ask" permission the player's answers so far. As on a phone, a grant holds and a
/// denial with "don't ask again" holds (both for the rest of the run; a new run asks afresh),
/// while after a plain denial the next request asks again. Main thread only.
/// </summary>
internal sealed class PermissionAnswers
{
    public const int Granted = 0;
    public const int Denied = -1;

    private readonly PermissionSettings _settings;
    private readonly IPermissionPrompt _prompt;
    private readonly HashSet<string> _allowed = new();
    private readonly HashSet<string> _neverAsk = new();
    private readonly Dictionary<string, List<Action<PermissionOutcome>>> _waiting = new();

    public PermissionAnswers(PermissionSettings settings, IPermissionPrompt prompt)
    {
        _settings = settings;
        _prompt = prompt;
    }

    /// <summary>0 (granted) or -1 (denied), the Android convention the shell reads; never asks.</summary>
    public int ResultOf(string permission) => _settings.ModeOf(permission) switch
    {
        PermissionMode.Granted => Granted,
        PermissionMode.Ask when _allowed.Contains(permission) => Granted,
        _ => Denied,
    };

    /// <summary>
    /// Answers at once unless the player must be asked. Requests for a permission whose prompt is
    /// already open wait for that prompt's answer instead of opening a second one.
    /// </summary>
    public void Request(string permission, Action<PermissionOutcome> answer)
    {
        ArgumentNullException.ThrowIfNull(permission);
        switch (_settings.ModeOf(permission))
        {
            case PermissionMode.Granted:
                answer(PermissionOutcome.Granted);
                return;
            case PermissionMode.Denied:
                answer(PermissionOutcome.Denied);
                return;
        }
        if (_allowed.Contains(permission))
        {
            answer(PermissionOutcome.Granted);
            return;
        }
        if (_neverAsk.Contains(permission))
        {
            answer(PermissionOutcome.DeniedAndDontAskAgain);
            return;
        }
        if (_waiting.TryGetValue(permission, out var waiting))
        {
            waiting.Add(answer);
            return;
        }
        _waiting[permission] = [answer];
        _prompt.Ask(permission, outcome => Answered(permission, outcome));
    }

    private void Answered(string permission, PermissionOutcome outcome)
    {
        if (outcome == PermissionOutcome.Granted) _allowed.Add(permission);
        else if (outcome == PermissionOutcome.DeniedAndDontAskAgain) _neverAsk.Add(permission);
        if (!_waiting.Remove(permission, out var waiting)) return;
        foreach (var answer in waiting) answer(outcome);
    }
}
