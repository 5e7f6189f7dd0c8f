using Grpc.Core;

namespace Qpnt.Samples.GameServer;

/// <summary>
/// The request headers of a call relayed by the desktop host, as the game sent them. Metadata
/// carries printable ASCII only, so the host sends any other value percent-encoded (UTF-8) under
/// its own name and lists those names in "qpnt-percent-encoded"; exactly those are decoded here.
/// </summary>
public static class RelayHeaders
{
    public const string EncodedName = "qpnt-percent-encoded";

    /// <summary>The text value of <paramref name="name"/> (lower case), decoded when the host encoded it; null when absent.</summary>
    public static string? Get(Metadata headers, string name)
    {
        var value = headers.GetValue(name);
        if (value is null) return null;
        var encoded = headers.GetValue(EncodedName)?.Split(',', StringSplitOptions.TrimEntries) ?? [];
        return encoded.Contains(name, StringComparer.Ordinal) ? Uri.UnescapeDataString(value) : value;
    }
}
