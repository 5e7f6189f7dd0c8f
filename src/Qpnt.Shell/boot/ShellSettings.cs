namespace Qpnt.Shell;

/// <summary>
/// What the embedding program tells the shell before the start scene runs: names that differ
/// from one host application to another. Read on first use; set them before the shell starts.
/// </summary>
public static class ShellSettings
{
    private static string _hostBridgeClass = "qpnt.NativeBridge";

    /// <summary>
    /// The host class (registered with <see cref="Qpnt.Engine.HostClasses"/>) whose static
    /// <c>SendToJava(key, method, hashMap)</c> receives the shell's messages to the host.
    /// </summary>
    public static string HostBridgeClass
    {
        get => _hostBridgeClass;
        set
        {
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("The host bridge class name cannot be empty.", nameof(value));
            _hostBridgeClass = value;
        }
    }

    /// <summary>The host's hash map class, filled with <c>put(key, value)</c> for every message.</summary>
    public const string HostHashMapClass = "java.util.HashMap";
}
