using System.Security.Cryptography;

namespace Qpnt.Engine;

/// <summary>
/// The digests of a download, computed beside the transfer: each chunk is hashed on the thread
/// pool while the next one is read and written, so a download that keeps moving pays next to no
/// time for them. MD5, SHA-256 or both (side by side). Used on the transfer thread only.
/// </summary>
internal sealed class StreamingDigest : IDisposable
{
    private readonly IncrementalHash? _md5;
    private readonly IncrementalHash? _sha256;
    private Task _pending = Task.CompletedTask;

    public StreamingDigest(bool md5, bool sha256)
    {
        _md5 = md5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        _sha256 = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>Whether <paramref name="options"/> ask for a digest on the way at all.</summary>
    public static StreamingDigest? For(DownloadOptions options) =>
        options.ComputeMd5 || options.ComputeSha256 ? new StreamingDigest(options.ComputeMd5, options.ComputeSha256) : null;

    /// <summary>The MD5 of every chunk (32 lower-case hexadecimal digits) when asked for, once <see cref="FinishAsync"/> returned.</summary>
    public string? Md5 { get; private set; }

    /// <summary>The SHA-256 of every chunk (64 digits) when asked for, once <see cref="FinishAsync"/> returned.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>
    /// Starts hashing a chunk once the previous one is hashed. The chunk must stay untouched until
    /// the next call returns, so the caller alternates two buffers.
    /// </summary>
    public async ValueTask AppendAsync(byte[] chunk, int count)
    {
        await _pending;
        // Two digests of a chunk go side by side, so the second adds no time to the chunk's turn.
        _pending = (_md5, _sha256) switch
        {
            ({ } md5, { } sha) => Task.WhenAll(Task.Run(() => md5.AppendData(chunk, 0, count)), Task.Run(() => sha.AppendData(chunk, 0, count))),
            ({ } md5, null) => Task.Run(() => md5.AppendData(chunk, 0, count)),
            (null, { } sha) => Task.Run(() => sha.AppendData(chunk, 0, count)),
            _ => Task.CompletedTask,
        };
    }

    /// <summary>Waits for the last chunk and takes the digests.</summary>
    public async Task FinishAsync()
    {
        await _pending;
        if (_md5 is not null) Md5 = Convert.ToHexStringLower(_md5.GetHashAndReset());
        if (_sha256 is not null) Sha256 = Convert.ToHexStringLower(_sha256.GetHashAndReset());
    }

    /// <summary>Waits for a chunk still being hashed, so that its buffer may go back to the pool.</summary>
    public async Task DrainAsync()
    {
        try
        {
            await _pending;
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _md5?.Dispose();
        _sha256?.Dispose();
    }
}
