namespace Qpnt.Shell;

/// <summary>
/// The host-side names through which the keyboard height is measured: they belong to the host's
/// engine integration, so the embedding program sets them before the shell asks.
/// </summary>
public static class KeyboardHostSettings
{
    /// <summary>The host class whose static field "currentActivity" is the running activity.</summary>
    public static string ActivityClass { get; set; } = "qpnt.PlayerActivity";

    /// <summary>The activity's field holding the engine's player object (which answers "getView").</summary>
    public static string PlayerField { get; set; } = "mPlayer";

    /// <summary>The player object's field holding the soft-input dialog; null until the keyboard was first shown.</summary>
    public static string SoftInputDialogField { get; set; } = "mSoftInputDialog";

    /// <summary>The host's rectangle class, filled by "getWindowVisibleDisplayFrame" and read with "height".</summary>
    public const string RectClass = "android.graphics.Rect";
}
