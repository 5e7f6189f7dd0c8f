using Qpnt.Engine;
using Qpnt.Shell;

namespace daFramework;

/// <summary>
/// The call into the host application: the string map becomes the host's hash map and goes, with
/// the key and method, to the host bridge class's static "SendToJava". Both classes are host
/// classes the embedding program registers; the bridge's name is <see cref="ShellSettings.HostBridgeClass"/>.
/// </summary>
public static class native_android
{
    private static string JAVA_CLASS => ShellSettings.HostBridgeClass;

    // Made before the first send; a failure reaches the sender and the next send tries again
    // (a static initialiser would fail the class for the rest of the process instead).
    private static HostObject? agent;

    /// <summary>Sends at once, on the calling thread, bypassing the scheduler; null map arrives as an empty one.</summary>
    public static void SendToJava(string key, string method, Dictionary<string, string>? map)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(method);
        var bridge = HostClass.Find(JAVA_CLASS);
        // Game threads may send at once: one instance wins, as the single one made at start would.
        if (Volatile.Read(ref agent) is null) Interlocked.CompareExchange(ref agent, bridge.New(), null);
        var hashMap = new HostObject(ShellSettings.HostHashMapClass);
        if (map is not null)
            foreach (var (k, v) in map) hashMap.Call("put", k, v);
        bridge.CallStatic("SendToJava", key, method, hashMap);
    }

    /// <summary>Forgets the bridge instance, so a host registered anew gets its own (tests, a host that rebuilds itself).</summary>
    internal static void ResetAgent() => agent = null;
}
