namespace Qpnt.Desktop.Hosting;

/// <summary>What the setting QPNT_PERMISSION_&lt;NAME&gt; says for one permission.</summary>
internal enum PermissionMode
{
    Granted,
    Denied,

    /// <summary>The player is asked in the window (the first time, and again after a plain denial).</summary>
    Ask,
}
