using SDK;

namespace Qpnt.Shell.Tests.Permissions;

/// <summary>The platform's permission facility as a host class: granted permissions in a set, requests kept for the test to answer.</summary>
public sealed class PermissionHost
{
    public const string ClassName = "test.Permission";

    public static readonly HashSet<string> Granted = new();

    public static readonly List<(string Permission, PermissionCallbacks Callbacks)> Requests = new();

    public static bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    /// <summary>When set, the facility answers inside the request call, as a desktop host with a fixed setting does.</summary>
    public static Action<string, PermissionCallbacks>? AnswerAtOnce;

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        Requests.Add((permission, callbacks));
        AnswerAtOnce?.Invoke(permission, callbacks);
    }

    /// <summary>Registers the class, points the shell at it and empties the shell's tables; dispose to undo.</summary>
    public static IDisposable Install()
    {
        Granted.Clear();
        Requests.Clear();
        AnswerAtOnce = null;
        HostClasses.Register(ClassName, typeof(PermissionHost));
        var previous = PermissionHostSettings.PermissionClass;
        PermissionHostSettings.PermissionClass = ClassName;
        Forget();
        return new Undo(previous);
    }

    private static void Forget()
    {
        PMMgr.per_dict.Clear();
        PMMgr.pm_listener.Clear();
        PMMgr.audio_room_id = "";
    }

    private sealed class Undo(string previous) : IDisposable
    {
        public void Dispose()
        {
            PermissionHostSettings.PermissionClass = previous;
            HostClasses.Unregister(ClassName);
            AnswerAtOnce = null;
            Forget();
        }
    }
}
