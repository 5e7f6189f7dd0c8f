using daFramework;
using Qpnt.Shell;

namespace Qpnt.Shell.Tests.Host;

/// <summary>The host's hash map as the bridge fills it.</summary>
public sealed class RecordingHashMap
{
    public readonly List<KeyValuePair<string, string?>> Entries = new();

    public void put(string key, string? value) => Entries.Add(new(key, value));
}

/// <summary>
/// A host bridge class that records every message with the frame and phase it arrived in. The
/// fixture registers it under a name of its own, as the embedding program would.
/// </summary>
public sealed class RecordingBridge
{
    public const string ClassName = "tests.RecordingBridge";

    public static readonly List<(string Key, string Method, string Map, long Frame)> Sent = new();

    public static int Made;

    public RecordingBridge() => Made++;

    public static void SendToJava(string key, string method, RecordingHashMap map) =>
        Sent.Add((key, method, string.Join(";", map.Entries.Select(e => e.Key + "=" + e.Value)), Time.FrameCount));

    /// <summary>Registers both host classes and points the shell at this bridge; dispose to undo.</summary>
    public static IDisposable Install()
    {
        Sent.Clear();
        Made = 0;
        HostClasses.Register(ShellSettings.HostHashMapClass, typeof(RecordingHashMap));
        HostClasses.Register(ClassName, typeof(RecordingBridge));
        var previous = ShellSettings.HostBridgeClass;
        ShellSettings.HostBridgeClass = ClassName;
        native_android.ResetAgent();
        da_PlayerPrefs.Reset();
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
            da_PlayerPrefs.Reset();
        }
    }
}
