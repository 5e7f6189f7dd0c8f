namespace Qpnt.Engine.Raylib;

/// <summary>
/// When the window counts as sent to the background, as a phone's app does: minimised, and, only
/// when <see cref="OnFocusLoss"/> is set, without the keyboard focus. Reports each change once.
/// </summary>
internal sealed class WindowPause
{
    private bool _paused;

    public bool OnFocusLoss { get; set; }

    /// <summary>The new state when the window's state changed it since the last call; null when it did not.</summary>
    public bool? Next(bool minimised, bool focused)
    {
        var paused = minimised || (OnFocusLoss && !focused);
        if (paused == _paused) return null;
        _paused = paused;
        return paused;
    }
}
