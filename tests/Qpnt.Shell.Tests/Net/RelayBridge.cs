using daFramework;
using Qpnt.Desktop.Hosting;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Net;

/// <summary>
/// A host bridge that serves "grpc" messages with the desktop host's relay and sends the answer
/// back through the host-message queue, as the desktop host does; other messages are recorded.
/// </summary>
public sealed class RelayBridge
{
    public const string ClassName = "tests.RelayBridge";

    public static GrpcRelay? Relay;

    public static readonly List<(string Key, string Method, List<KeyValuePair<string, string?>> Map)> Sent = new();

    public static void SendToJava(string key, string method, RecordingHashMap map)
    {
        Sent.Add((key, method, map.Entries.ToList()));
        if (key == "grpc") Relay!.Relay(method, map.Entries, json => HostMessages.Send("daNative", "SendToGame", json));
    }

    public static IDisposable Install(GrpcRelay relay)
    {
        Sent.Clear();
        Relay = relay;
        HostClasses.Register(ShellSettings.HostHashMapClass, typeof(RecordingHashMap));
        HostClasses.Register(ClassName, typeof(RelayBridge));
        var previous = ShellSettings.HostBridgeClass;
        ShellSettings.HostBridgeClass = ClassName;
        native_android.ResetAgent();
        return new Undo(previous);
    }

    private sealed class Undo(string previous) : IDisposable
    {
        public void Dispose()
        {
            ShellSettings.HostBridgeClass = previous;
            HostClasses.Unregister(ClassName);
            HostClasses.Unregister(ShellSettings.HostHashMapClass);
            native_android.ResetAgent();
            Relay?.Dispose();
            Relay = null;
        }
    }
}
