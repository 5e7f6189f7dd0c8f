using Qpnt.Engine;
using Qpnt.Shell;
using SDK;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The platform's runtime-permission facility on the desktop (<see cref="PermissionHostSettings.PermissionClass"/>):
/// there is no one to ask, so every check and request is answered at once from the permission settings.
/// </summary>
internal static class DesktopPermission
{
    private static PermissionSettings _settings = new(Environment.GetEnvironmentVariable);

    public static void Install(PermissionSettings settings)
    {
        _settings = settings;
        HostClasses.Register(PermissionHostSettings.PermissionClass, typeof(DesktopPermission));
    }

    public static bool HasUserAuthorizedPermission(string permission) => _settings.ResultOf(permission) >= 0;

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        if (HasUserAuthorizedPermission(permission)) callbacks.PermissionGranted(permission);
        else callbacks.PermissionDenied(permission);
    }
}
