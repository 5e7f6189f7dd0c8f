using Qpnt.Engine;
using Qpnt.Shell;
using SDK;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The platform's runtime-permission facility on the desktop (<see cref="PermissionHostSettings.PermissionClass"/>):
/// checks and requests are answered by the run's <see cref="PermissionAnswers"/>, the same the
/// desktop host reports from, so a permission the player allowed in the prompt reads as granted everywhere.
/// </summary>
internal static class DesktopPermission
{
    private static PermissionAnswers _answers = new(new PermissionSettings(Environment.GetEnvironmentVariable), new HeadlessPermissionPrompt());

    public static void Install(PermissionAnswers answers)
    {
        _answers = answers;
        HostClasses.Register(PermissionHostSettings.PermissionClass, typeof(DesktopPermission));
    }

    public static bool HasUserAuthorizedPermission(string permission) => _answers.ResultOf(permission) >= 0;

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks) =>
        _answers.Request(permission, outcome =>
        {
            switch (outcome)
            {
                case PermissionOutcome.Granted:
                    callbacks.PermissionGranted(permission);
                    break;
                case PermissionOutcome.Denied:
                    callbacks.PermissionDenied(permission);
                    break;
                default:
                    callbacks.PermissionDeniedAndDontAskAgain(permission);
                    break;
            }
        });
}
