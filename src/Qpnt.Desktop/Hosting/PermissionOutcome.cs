namespace Qpnt.Desktop.Hosting;

/// <summary>How a permission request ended: the three outcomes the shell's permission requests report.</summary>
internal enum PermissionOutcome
{
    Granted,
    Denied,

    /// <summary>Denied, and the player chose not to be asked again.</summary>
    DeniedAndDontAskAgain,
}
