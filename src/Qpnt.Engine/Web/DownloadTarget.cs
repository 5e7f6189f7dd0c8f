namespace Qpnt.Engine;

/// <summary>
/// The file a download writes: a temporary file beside the target, moved over it only once every
/// byte is on disk. Until then the target keeps whatever it held before, so a failed or aborted
/// download never leaves a half file under the real name. Used on the transfer thread only.
/// </summary>
internal sealed class DownloadTarget : IAsyncDisposable
{
    private readonly string _finalPath;
    private readonly string _tempPath;
    private readonly FileStream _stream;
    private bool _committed;

    private DownloadTarget(string finalPath, string tempPath, FileStream stream)
    {
        _finalPath = finalPath;
        _tempPath = tempPath;
        _stream = stream;
    }

    public Stream Stream => _stream;

    /// <summary>Creates the folder and the temporary file; IO errors go to the caller.</summary>
    public static DownloadTarget Create(string finalPath)
    {
        var folder = Path.GetDirectoryName(finalPath)!;
        Directory.CreateDirectory(folder);
        // Hidden, unique and in the same folder, so the final move is a rename on one volume.
        var temp = Path.Combine(folder, $".{Path.GetFileName(finalPath)}.{Guid.NewGuid():N}.part");
        // Unbuffered: the transfer already writes whole chunks, and a FileStream buffer would only copy them again.
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
        return new DownloadTarget(finalPath, temp, stream);
    }

    /// <summary>
    /// Puts the complete file in place. Flushed to the disk first unless the caller flushes it
    /// itself later, so a crash right after the move cannot leave a short file.
    /// </summary>
    public async Task CommitAsync(bool flushToDisk, CancellationToken token)
    {
        await _stream.FlushAsync(token);
        if (flushToDisk) _stream.Flush(flushToDisk: true);
        await _stream.DisposeAsync();
        File.Move(_tempPath, _finalPath, overwrite: true);
        _committed = true;
    }

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync();
        if (_committed) return;
        try
        {
            File.Delete(_tempPath);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
