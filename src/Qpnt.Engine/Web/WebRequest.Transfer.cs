using System.Buffers;

namespace Qpnt.Engine;

// The transfer, on the thread pool. It never touches the request's public state: it builds an
// outcome and posts it to the main thread, and it hands progress over through the fields below.
public sealed partial class WebRequest
{
    private const int ChunkSize = 64 * 1024;
    // Preallocating from an announced length saves copies, but a server's claim is not trusted beyond this.
    private const int MaxPreallocation = 16 * 1024 * 1024;
    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    // Written by the transfer, read by ApplyProgress on the main thread.
    private long _liveReceived;
    private long _liveTotal = -1;
    private int _progressPosted;
    // Transfer-thread only.
    private int _status;
    private IReadOnlyDictionary<string, string> _headers = EmptyHeaders;

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "web");
            outcome = Failure($"{Method} {Url} failed unexpectedly: {e.Message}");
        }
        finally
        {
            _message?.Dispose();
        }
        MainThread.Post(() => Complete(outcome));
    }

    private async Task<Outcome> TransferAsync()
    {
        if (_address.Error is not null) return Failure(_address.Error);
        // One token per request, re-armed before every step: that is the idle timeout.
        using var step = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        try
        {
            return _address.IsHttp ? await FromHttpAsync(step) : await FromFileAsync(step);
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            return Failure("Aborted");
        }
        catch (Exception) when (step.IsCancellationRequested)
        {
            var from = _address.Uri?.Authority ?? _address.FilePath;
            return Failure($"Timed out: nothing from {from} for {WebHttp.IdleTimeout.TotalSeconds:0.#} s (after {Interlocked.Read(ref _liveReceived)} bytes).");
        }
        catch (TransferFailure f)
        {
            return Failure(f.Message);
        }
    }

    private async Task<Outcome> FromHttpAsync(CancellationTokenSource step)
    {
        var uri = _address.Uri!;
        HttpResponseMessage response;
        try
        {
            step.CancelAfter(WebHttp.IdleTimeout);
            response = await WebHttp.Client.SendAsync(_message!, HttpCompletionOption.ResponseHeadersRead, step.Token);
        }
        catch (HttpRequestException e) when (!step.IsCancellationRequested)
        {
            throw new TransferFailure(WebHttp.Describe(e, uri));
        }
        using (response)
        {
            _status = (int)response.StatusCode;
            _headers = CollectHeaders(response);
            var httpError = _status >= 400 ? $"HTTP {_status} {ReasonOf(response)}".TrimEnd() : null;
            // A download wants no error page in its file, and the target stays untouched.
            if (httpError is not null && _downloadPath is not null) return Failure(httpError);
            await using var body = await response.Content.ReadAsStreamAsync(step.Token);
            return await ReceiveAsync(body, response.Content.Headers.ContentLength ?? -1, step, uri.Authority, httpError);
        }
    }

    private async Task<Outcome> FromFileAsync(CancellationTokenSource step)
    {
        var path = _address.FilePath!;
        if (Directory.Exists(path)) throw new TransferFailure($"Not a file but a folder: {path}");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new TransferFailure($"File not found: {path}");
        }
        catch (UnauthorizedAccessException)
        {
            throw new TransferFailure($"Access denied: {path}");
        }
        catch (IOException e)
        {
            throw new TransferFailure($"Could not open {path}: {e.Message}");
        }
        await using (file)
            return await ReceiveAsync(file, file.Length, step, path, null);
    }

    /// <summary>Reads the whole body into memory or into the download target.</summary>
    private async Task<Outcome> ReceiveAsync(Stream source, long total, CancellationTokenSource step, string from, string? httpError)
    {
        Volatile.Write(ref _liveTotal, total);
        if (_downloadPath is null)
        {
            if (total > Array.MaxLength)
                throw new TransferFailure($"The answer from {from} is too large to hold in memory ({total} bytes); download it into a file instead.");
            using var memory = new MemoryStream((int)Math.Clamp(total, 0, MaxPreallocation));
            await CopyAsync(source, memory, step, from, "memory");
            var body = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
            return httpError is null ? Success(body) : Failure(httpError, body);
        }

        DownloadTarget target;
        try
        {
            target = DownloadTarget.Create(_downloadPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferFailure($"Could not create {_downloadPath}: {e.Message}");
        }
        using var digest = _options.ComputeMd5 ? new StreamingMd5() : null;
        string? md5 = null;
        await using (target)
        {
            await CopyAsync(source, target.Stream, step, from, _downloadPath, digest);
            if (digest is not null) md5 = await digest.FinishAsync();
            try
            {
                await target.CommitAsync(_options.FlushToDisk, step.Token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferFailure($"Could not write {_downloadPath}: {e.Message}");
            }
        }
        return Success(null, md5);
    }

    private async Task CopyAsync(Stream source, Stream sink, CancellationTokenSource step, string from, string to, StreamingMd5? digest = null)
    {
        // With a digest, two buffers take turns: one is hashed while the other is filled.
        var buffers = new[] { ArrayPool<byte>.Shared.Rent(ChunkSize), digest is null ? null : ArrayPool<byte>.Shared.Rent(ChunkSize) };
        var turn = 0;
        try
        {
            long received = 0;
            while (true)
            {
                var buffer = buffers[turn]!;
                step.CancelAfter(WebHttp.IdleTimeout);
                int n;
                try
                {
                    n = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), step.Token);
                }
                catch (Exception e) when (e is IOException or HttpRequestException && !step.IsCancellationRequested)
                {
                    throw new TransferFailure($"Reading from {from} broke off after {received} bytes: {e.Message}");
                }
                if (n == 0) return;
                if (digest is not null)
                {
                    await digest.AppendAsync(buffer, n);
                    turn ^= 1;
                }
                try
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), step.Token);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && !step.IsCancellationRequested)
                {
                    throw new TransferFailure(sink is MemoryStream
                        ? $"The answer from {from} is too large to hold in memory; download it into a file instead."
                        : $"Could not write {to}: {e.Message}");
                }
                received += n;
                ReportProgress(received);
            }
        }
        finally
        {
            if (digest is not null) await digest.DrainAsync();
            foreach (var buffer in buffers)
                if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>At most one progress post waits in the inbox at a time, so a fast transfer costs a frame one update.</summary>
    private void ReportProgress(long received)
    {
        Interlocked.Exchange(ref _liveReceived, received);
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0) MainThread.Post(ApplyProgress);
    }

    private void ApplyProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (IsDone) return;
        BytesReceived = Interlocked.Read(ref _liveReceived);
        TotalBytes = Volatile.Read(ref _liveTotal);
        // 1 is kept for done, so that whoever waits for Progress >= 1 also finds the result.
        if (TotalBytes > 0) Progress = (float)Math.Min(0.99, (double)BytesReceived / TotalBytes);
    }

    private void Complete(Outcome o)
    {
        if (IsDone) return;
        StatusCode = o.Status;
        Error = o.Error;
        Succeeded = o.Error is null;
        _bytes = o.Body;
        ResponseHeaders = o.Headers;
        BytesReceived = o.Received;
        TotalBytes = o.Total;
        Md5 = o.Md5;
        Finish();
    }

    private Outcome Success(byte[]? body, string? md5 = null)
    {
        var received = Interlocked.Read(ref _liveReceived);
        return new Outcome(_status, null, body, _headers, received, received, md5);
    }

    private Outcome Failure(string error, byte[]? body = null) =>
        new(_status, error, body, _headers, Interlocked.Read(ref _liveReceived), Volatile.Read(ref _liveTotal));

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) all[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) all[name] = string.Join(", ", values);
        return all;
    }

    private static string ReasonOf(HttpResponseMessage response)
    {
        if (!string.IsNullOrWhiteSpace(response.ReasonPhrase)) return response.ReasonPhrase;
        // HTTP/2 sends no reason phrase; the enum name ("NotFound") spaced out reads the same.
        var name = response.StatusCode.ToString();
        return int.TryParse(name, out _) ? "" : string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + c : c.ToString()));
    }

    private sealed record Outcome(int Status, string? Error, byte[]? Body, IReadOnlyDictionary<string, string> Headers, long Received, long Total, string? Md5 = null);

    /// <summary>A failure already put into words; thrown inside the transfer, caught by <see cref="TransferAsync"/>.</summary>
    private sealed class TransferFailure(string message) : Exception(message);
}
