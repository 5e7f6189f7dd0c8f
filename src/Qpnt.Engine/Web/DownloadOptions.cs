namespace Qpnt.Engine;

/// <summary>
/// How <see cref="WebRequest.Download"/> treats the file it writes. The defaults suit a single
/// download; a caller that fetches many files and records them in a list of its own (the
/// resource update) asks for the digest on the way and flushes a batch of files at once.
/// </summary>
public sealed record DownloadOptions
{
    /// <summary>The defaults: flushed to the disk before the file replaces the target, no digest.</summary>
    public static DownloadOptions Default { get; } = new();

    /// <summary>
    /// Whether the bytes reach the disk before the file replaces the target (true by default), so
    /// a power loss right after cannot leave a short file under the target's name. A caller that
    /// flushes files itself before it records them passes false and saves one flush per file.
    /// </summary>
    public bool FlushToDisk { get; init; } = true;

    /// <summary>
    /// Whether to compute the MD5 digest of the body while it streams in (<see cref="WebRequest.Md5"/>),
    /// so that checking a download against a list costs no second read of the file.
    /// </summary>
    public bool ComputeMd5 { get; init; }
}
