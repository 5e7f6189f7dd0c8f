using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// Asks the player in the window, one permission at a time: a prompt over the game (see
/// <see cref="PermissionPromptView"/>); requests that come while one is open wait their turn.
/// </summary>
internal sealed class WindowPermissionPrompt : IPermissionPrompt
{
    private readonly Queue<(string Permission, Action<PermissionOutcome> Answer)> _queue = new();
    private PermissionPromptView? _open;

    public void Ask(string permission, Action<PermissionOutcome> answer)
    {
        _queue.Enqueue((permission, answer));
        if (!EngineObject.Alive(_open)) ShowNext();
    }

    private void ShowNext()
    {
        _open = null;
        if (!_queue.TryPeek(out var next)) return;
        _open = PermissionPromptView.Show(next.Permission, outcome =>
        {
            _queue.Dequeue();
            // The next prompt first, so an answer that asks again queues behind it.
            ShowNext();
            next.Answer(outcome);
        });
    }
}
