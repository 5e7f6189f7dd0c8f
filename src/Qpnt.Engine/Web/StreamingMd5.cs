using System.Security.Cryptography;

namespace Qpnt.Engine;

/// <summary>
/// The MD5 digest of a download, computed beside the transfer: each chunk is hashed on the thread
/// pool while the next one is read and written, so a download that keeps moving pays next to no
/// time for its digest. Used on the transfer thread only.
/// </summary>
internal sealed class StreamingMd5 : IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash? _sha256;
    private Task _pending = Task.CompletedTask;

    public StreamingMd5(bool sha256 = false) => _sha256 = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;

    /// <summary>The SHA-256 of every chunk, when asked for, once <see cref="FinishAsync"/> returned.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>
    /// Starts hashing a chunk once the previous one is hashed. The chunk must stay untouched until
    /// the next call returns, so the caller alternates two buffers.
    /// </summary>
    public async ValueTask AppendAsync(byte[] chunk, int count)
    {
        await _pending;
        // The two digests of a chunk side by side, so the SHA-256 adds no time to the chunk's turn.
        _pending = _sha256 is not { } sha
            ? Task.Run(() => _hash.AppendData(chunk, 0, count))
            : Task.WhenAll(Task.Run(() => _hash.AppendData(chunk, 0, count)), Task.Run(() => sha.AppendData(chunk, 0, count)));
    }

    /// <summary>The digest of every chunk appended, as 32 lower-case hexadecimal digits.</summary>
    public async Task<string> FinishAsync()
    {
        await _pending;
        if (_sha256 is not null) Sha256 = Convert.ToHexStringLower(_sha256.GetHashAndReset());
        return Convert.ToHexStringLower(_hash.GetHashAndReset());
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
        _hash.Dispose();
        _sha256?.Dispose();
    }
}
