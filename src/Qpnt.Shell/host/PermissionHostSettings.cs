namespace Qpnt.Shell;

/// <summary>Where the shell finds the platform's runtime-permission facility among the host classes.</summary>
public static class PermissionHostSettings
{
    /// <summary>
    /// The host class with the static members <c>bool HasUserAuthorizedPermission(string)</c>
    /// and <c>void RequestUserPermission(string, SDK.PermissionCallbacks)</c>; the host answers a
    /// request by calling one of the callbacks' three outcome methods once, from any thread.
    /// </summary>
    public static string PermissionClass { get; set; } = "qpnt.Permission";
}
