using Qpnt.Engine;
using Qpnt.Shell;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The host bridge class the shell calls by name (<see cref="ShellSettings.HostBridgeClass"/>),
/// as it calls the Java bridge class on a phone. Its static <c>SendToJava</c> hands every message
/// to the host installed for this run.
/// </summary>
internal sealed class NativeBridge
{
    private static volatile IShellHost? _host;

    /// <summary>
    /// Registers the bridge, the hash map and the views that measure the keyboard as host classes and makes <paramref name="host"/>
    /// the receiver. Safe to call again in one process (tests run several hosts in turn).
    /// </summary>
    public static void Install(IShellHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HostClasses.Register(ShellSettings.HostBridgeClass, typeof(NativeBridge));
        HostClasses.Register(HostHashMap.ClassName, typeof(HostHashMap));
        AndroidViews.Register();
        _host = host;
    }

    /// <summary>Forgets the receiver; messages sent afterwards fail with a clear error.</summary>
    public static void Uninstall(IShellHost host)
    {
        if (_host == host) _host = null;
    }

    // The third parameter is the hash map class itself, as the shell's contract says.
    public static void SendToJava(string key, string method, HostHashMap map)
    {
        var host = _host ?? throw new InvalidOperationException($"No host application is installed to receive '{key}'/'{method}'.");
        host.Receive(key, method, map?.Entries ?? []);
    }
}
