namespace Qpnt.Engine;

/// <summary>
/// How <see cref="WebRequest.Download"/> treats the file it writes (and a bounded, retried <see cref="WebRequest.Get(string, DownloadOptions)"/> its answer). The defaults suit a single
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
    /// so that checking a download against a list costs no second read of the file. A resumed
    /// download has none (its first bytes came earlier): the caller reads the file then.
    /// </summary>
    public bool ComputeMd5 { get; init; }

    /// <summary>
    /// The most bytes the answer may have, 0 (the default) for no bound; for a resumed download the
    /// whole file counts. A larger answer fails at once when its announced length says so, else as
    /// soon as the bytes pass the bound, before they are written, and is not tried again: a server
    /// or a path that lies about a file cannot fill the disk or the memory past what the caller expects.
    /// </summary>
    public long MaxBytes { get; init; }

    /// <summary>Whether to compute the SHA-256 the same way (<see cref="WebRequest.Sha256"/>), alone or beside the MD5.</summary>
    public bool ComputeSha256 { get; init; }

    /// <summary>
    /// Whether a download that breaks off keeps its bytes in FILE.part (with the answer's ETag or
    /// Last-Modified in FILE.part.tag), so that the next attempt, in this request or a later one,
    /// asks only for the rest: a Range request guarded by If-Range, so a file that changed on the
    /// server comes whole instead of being spliced. A server without ranges means starting over.
    /// </summary>
    public bool Resume { get; init; }

    /// <summary>
    /// How many times a download is tried again after a transient failure (no connection, a
    /// connection cut, the idle timeout, HTTP 408, 429 and 5xx), with exponential backoff and
    /// jitter; 0 (the default) tries once. A 404, any other answer and a local write error are final.
    /// </summary>
    public int Retries { get; init; }

    /// <summary>The first retry's delay; each later one doubles it, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait before a retry, also for a server's Retry-After.</summary>
    public TimeSpan RetryAfterCap { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a step (connecting, the answer, each read of the body) may bring nothing; null: the engine's 30 s.</summary>
    public TimeSpan? IdleTimeout { get; init; }
}
