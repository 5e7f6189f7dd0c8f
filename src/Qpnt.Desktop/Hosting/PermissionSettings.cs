using System.Text;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The setting for a runtime permission: the environment variable QPNT_PERMISSION_&lt;NAME&gt;
/// (NAME: the permission in capitals, every other character an underscore;
/// android.permission.RECORD_AUDIO → QPNT_PERMISSION_ANDROID_PERMISSION_RECORD_AUDIO) says
/// "granted" (the default), "denied" or "ask" (the player is asked in the window).
/// </summary>
internal sealed class PermissionSettings
{
    private readonly Func<string, string?> _environment;

    // A game may check a permission every frame: each wrong value is told once, not every time.
    private readonly HashSet<string> _warned = new();

    public PermissionSettings(Func<string, string?> environment) => _environment = environment;

    public static string VariableOf(string permission)
    {
        var name = new StringBuilder("QPNT_PERMISSION_", 16 + permission.Length);
        foreach (var c in permission) name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        return name.ToString();
    }

    /// <summary>Read on every call, so a check always sees the setting as it is now.</summary>
    public PermissionMode ModeOf(string permission)
    {
        var variable = VariableOf(permission);
        var value = _environment(variable);
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "" or "granted" or "0":
                return PermissionMode.Granted;
            case "denied" or "-1":
                return PermissionMode.Denied;
            case "ask":
                return PermissionMode.Ask;
            default:
                if (_warned.Add(variable + "=" + value))
                    EngineLog.Warning($"{variable}=\"{value}\" is not \"granted\", \"denied\" or \"ask\"; answering granted.", DesktopHost.Channel);
                return PermissionMode.Granted;
        }
    }
}
