using System.Text;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// What the desktop answers for a runtime permission: granted unless the environment variable
/// QPNT_PERMISSION_&lt;NAME&gt; says "denied" (NAME: the permission in capitals, every other
/// character an underscore; android.permission.RECORD_AUDIO → QPNT_PERMISSION_ANDROID_PERMISSION_RECORD_AUDIO).
/// </summary>
internal sealed class PermissionSettings
{
    public const int Granted = 0;
    public const int Denied = -1;

    private readonly Func<string, string?> _environment;

    public PermissionSettings(Func<string, string?> environment) => _environment = environment;

    public static string VariableOf(string permission)
    {
        var name = new StringBuilder("QPNT_PERMISSION_", 16 + permission.Length);
        foreach (var c in permission) name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        return name.ToString();
    }

    /// <summary>0 (granted) or -1 (denied), the Android convention the shell reads.</summary>
    public int ResultOf(string permission)
    {
        var variable = VariableOf(permission);
        var value = _environment(variable);
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "" or "granted" or "0":
                return Granted;
            case "denied" or "-1":
                return Denied;
            default:
                EngineLog.Warning($"{variable}=\"{value}\" is neither \"granted\" nor \"denied\"; answering granted.", DesktopHost.Channel);
                return Granted;
        }
    }
}
