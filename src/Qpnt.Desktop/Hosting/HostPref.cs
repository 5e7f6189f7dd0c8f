namespace Qpnt.Desktop.Hosting;

/// <summary>One stored host preference: its prefixed name as the shell sent it, its kind, its value.</summary>
internal readonly record struct HostPref(string Name, HostPrefKind Kind, long Int, double Float, string? Text);

internal enum HostPrefKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
