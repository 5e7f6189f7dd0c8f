/*
 * Holds an update line's values, unchecked, as UpdateArguments or UpdateCommand.Read fills them
 * in; UpdateCommand checks their ranges before the run.
 */
using Manager;

namespace Qpnt.Desktop.Cli;

/// <summary>What a `qpnt update` line asks for; the defaults are the command's.</summary>
internal sealed record UpdateOptions
{
    public string DataDir { get; init; } = "";
    public string Server { get; init; } = "";
    public long ServerVersion { get; init; }
    public bool Test { get; init; }
    public string? GameDir { get; init; }
    /// <summary>
    /// Read from VersionManager when the record is created, so an omitted option writes back the
    /// value already in force.
    /// </summary>
    public int InFlight { get; init; } = VersionManager.DownloadsInFlight;
    public int Retries { get; init; } = VersionManager.DownloadRetries;
    public double IdleSeconds { get; init; } = VersionManager.IdleTimeout.TotalSeconds;
    public double CapSeconds { get; init; } = VersionManager.RetryAfterCap.TotalSeconds;
}
