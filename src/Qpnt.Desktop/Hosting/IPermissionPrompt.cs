namespace Qpnt.Desktop.Hosting;

/// <summary>Asks the player for a permission whose setting is "ask".</summary>
internal interface IPermissionPrompt
{
    /// <summary>Calls <paramref name="answer"/> once, on the main thread, when the player has answered.</summary>
    void Ask(string permission, Action<PermissionOutcome> answer);
}
