using System.Buffers;
using System.Net.Http.Headers;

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
    // Bytes a resumed download already had: progress and sizes count from the file's start.
    private long _offset;
    // The message made with the request, until its first try takes it.
    private HttpRequestMessage? _unsent;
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

    private TimeSpan IdleLimit => _options.IdleTimeout ?? WebHttp.IdleTimeout;

    private async Task<Outcome> TransferAsync()
    {
        if (_address.Error is not null) return Failure(_address.Error);
        // Downloads and GETs are tried again (a download's target stays untouched until a whole answer came); a POST never is.
        if (!_address.IsHttp || _options.Retries <= 0 || (_downloadPath is null && Method != "GET")) return await AttemptAsync(_abort.Token);
        // The policy is made only once a first try failed and may be tried again; that try's outcome
        // is its own first attempt, so its delays and counts are as if it had made that try itself.
        var first = await AttemptAsync(_abort.Token);
        if (!first.Transient) return first;
        Outcome? replay = first;
        try
        {
            return await DownloadRetry.For(_options, Url).ExecuteAsync(async token =>
            {
                if (Interlocked.Exchange(ref replay, null) is { } known) return known;
                return await AttemptAsync(token);
            }, _abort.Token);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return Failure("Aborted");
        }
    }

    /// <summary>One try: every failure is put into words as an outcome, marked transient when trying again may help.</summary>
    private async Task<Outcome> AttemptAsync(CancellationToken token)
    {
        // One token per try, re-armed before every step: that is the idle timeout.
        using var step = CancellationTokenSource.CreateLinkedTokenSource(token);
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
            return Failure($"Timed out: nothing from {from} for {IdleLimit.TotalSeconds:0.#} s (after {Interlocked.Read(ref _liveReceived)} bytes).") with { Transient = true };
        }
        catch (TransferFailure f)
        {
            return Failure(f.Message) with { Transient = f.Transient, Writing = f.Writing };
        }
    }

    private async Task<Outcome> FromHttpAsync(CancellationTokenSource step)
    {
        var uri = _address.Uri!;
        _status = 0;
        _headers = EmptyHeaders;
        // An HTTP message is sent once: a second try sends a copy.
        var message = Interlocked.Exchange(ref _unsent, null) ?? Copy(_message!);
        var resume = _downloadPath is not null && _options.Resume ? PartialFile.Open(_downloadPath) : null;
        if (resume is { Offset: > 0, Validator: { } validator })
        {
            message.Headers.Range = new RangeHeaderValue(resume.Offset, null);
            message.Headers.TryAddWithoutValidation("If-Range", validator);
        }
        HttpResponseMessage response;
        try
        {
            step.CancelAfter(IdleLimit);
            // A prefetched answer is taken over under this try's idle limit and abort.
            var prefetched = Interlocked.Exchange(ref _prefetched, null);
            using var takeover = prefetched is null ? default : step.Token.Register(static c => ((CancellationTokenSource)c!).Cancel(), prefetched.Cancel);
            response = await (prefetched?.Response ?? WebHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, step.Token));
        }
        catch (HttpRequestException e) when (!step.IsCancellationRequested)
        {
            throw new TransferFailure(WebHttp.Describe(e, uri), transient: true);
        }
        finally
        {
            if (message != _message) message.Dispose();
        }
        using (response)
        {
            _status = (int)response.StatusCode;
            _headers = CollectHeaders(response);
            if (_status == 416 && resume is not null)
            {
                // The partial file is longer than the server's: it is not of this file.
                resume.Discard();
                throw new TransferFailure($"HTTP 416 for the rest of {_downloadPath} from byte {resume.Offset}; starting over", transient: true);
            }
            var httpError = _status >= 400 ? $"HTTP {_status} {ReasonOf(response)}".TrimEnd() : null;
            // A download wants no error page in its file, and the target stays untouched; a GET that is
            // tried again skips the page of an answer that may pass.
            var transient = _status is 408 or 429 or >= 500;
            if (httpError is not null && (_downloadPath is not null || (transient && _options.Retries > 0)))
                return Failure(httpError) with { Transient = transient, RetryAfter = RetryAfterOf(response) };
            await using var body = await response.Content.ReadAsStreamAsync(step.Token);
            var length = response.Content.Headers.ContentLength ?? -1;
            if (resume is not null)
            {
                var range = response.Content.Headers.ContentRange;
                var continued = _status == 206 && range?.From == resume.Offset && resume.Offset > 0;
                if (_status == 206 && !continued)
                {
                    resume.Discard();
                    throw new TransferFailure($"{uri.Authority} sent a range of {_downloadPath} that was not asked for; starting over", transient: true);
                }
                return await ReceivePartialAsync(body, resume, continued, length, Validator(response), step, uri.Authority);
            }
            return await ReceiveAsync(body, length, step, uri.Authority, httpError);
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

    /// <summary>Reads a resumable download's body into FILE.part (appended when <paramref name="continuing"/>), then puts it in place.</summary>
    private async Task<Outcome> ReceivePartialAsync(Stream source, PartialFile partial, bool continuing, long length, string? validator,
        CancellationTokenSource step, string from)
    {
        _offset = continuing ? partial.Offset : 0;
        CheckAnnounced(length < 0 ? -1 : _offset + length, from);
        Interlocked.Exchange(ref _liveReceived, _offset);
        Volatile.Write(ref _liveTotal, length < 0 ? -1 : _offset + length);
        FileStream sink;
        try
        {
            sink = partial.Begin(continuing, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferFailure($"Could not create {partial.Path}: {e.Message}", writing: true);
        }
        // A digest on the way only over a whole answer: continued bytes were not seen by this request.
        using var digest = continuing ? null : StreamingDigest.For(_options);
        await using (sink)
        {
            await CopyAsync(source, sink, step, from, partial.Path, digest);
            if (digest is not null) await digest.FinishAsync();
            try
            {
                await sink.FlushAsync(step.Token);
                if (_options.FlushToDisk) sink.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferFailure($"Could not write {partial.Path}: {e.Message}", writing: true);
            }
        }
        try
        {
            partial.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferFailure($"Could not write {_downloadPath}: {e.Message}", writing: true);
        }
        return Success(null, digest?.Md5) with { Sha256 = digest?.Sha256 };
    }

    // An answer announced larger than the bound is refused before its first byte is read.
    private void CheckAnnounced(long total, string from)
    {
        if (_options.MaxBytes > 0 && total > _options.MaxBytes) throw TooLarge(from, total);
    }

    private TransferFailure TooLarge(string from, long announced = -1) =>
        new($"The answer from {from} is larger than the {_options.MaxBytes} bytes allowed" + (announced >= 0 ? $" (it announces {announced})." : "."));

    /// <summary>A strong ETag, else Last-Modified: what If-Range may carry. A weak ETag never guards a range.</summary>
    private static string? Validator(HttpResponseMessage response) =>
        response.Headers.ETag is { IsWeak: false } tag ? tag.ToString()
        : response.Content.Headers.LastModified is { } modified ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
        : null;

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } => date - DateTimeOffset.UtcNow is var wait && wait > TimeSpan.Zero ? wait : TimeSpan.Zero,
        _ => null,
    };

    /// <summary>The same GET again, without the range of an earlier try.</summary>
    private static HttpRequestMessage Copy(HttpRequestMessage original)
    {
        var copy = new HttpRequestMessage(original.Method, original.RequestUri);
        foreach (var (name, values) in original.Headers)
            if (name is not ("Range" or "If-Range")) copy.Headers.TryAddWithoutValidation(name, values);
        return copy;
    }

    /// <summary>Reads the whole body into memory or into the download target.</summary>
    private async Task<Outcome> ReceiveAsync(Stream source, long total, CancellationTokenSource step, string from, string? httpError)
    {
        CheckAnnounced(total, from);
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
            throw new TransferFailure($"Could not create {_downloadPath}: {e.Message}", writing: true);
        }
        using var digest = StreamingDigest.For(_options);
        await using (target)
        {
            await CopyAsync(source, target.Stream, step, from, _downloadPath, digest);
            if (digest is not null) await digest.FinishAsync();
            try
            {
                await target.CommitAsync(_options.FlushToDisk, step.Token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new TransferFailure($"Could not write {_downloadPath}: {e.Message}", writing: true);
            }
        }
        return Success(null, digest?.Md5) with { Sha256 = digest?.Sha256 };
    }

    private async Task CopyAsync(Stream source, Stream sink, CancellationTokenSource step, string from, string to, StreamingDigest? digest = null)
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
                step.CancelAfter(IdleLimit);
                int n;
                try
                {
                    n = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), step.Token);
                }
                catch (Exception e) when (e is IOException or HttpRequestException && !step.IsCancellationRequested)
                {
                    throw new TransferFailure($"Reading from {from} broke off after {_offset + received} bytes: {e.Message}", transient: _address.IsHttp);
                }
                if (n == 0) return;
                if (_options.MaxBytes > 0 && _offset + received + n > _options.MaxBytes) throw TooLarge(from);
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
                        : $"Could not write {to}: {e.Message}", writing: sink is not MemoryStream);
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
        Interlocked.Exchange(ref _liveReceived, _offset + received);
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
        FailedWriting = o.Writing;
        StatusCode = o.Status;
        Error = o.Error;
        Succeeded = o.Error is null;
        _bytes = o.Body;
        ResponseHeaders = o.Headers;
        BytesReceived = o.Received;
        TotalBytes = o.Total;
        Md5 = o.Md5;
        Sha256 = o.Sha256;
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

    private sealed record Outcome(int Status, string? Error, byte[]? Body, IReadOnlyDictionary<string, string> Headers, long Received, long Total, string? Md5 = null)
    {
        public string? Sha256 { get; init; }

        /// <summary>Trying again may help (no connection, a cut, a timeout, 408, 429, 5xx).</summary>
        public bool Transient { get; init; }

        /// <summary>The local file could not be written (a full disk, say): final.</summary>
        public bool Writing { get; init; }

        /// <summary>The server's Retry-After, when it gave one.</summary>
        public TimeSpan? RetryAfter { get; init; }
    }

    /// <summary>A failure already put into words; thrown inside a try, caught by <see cref="AttemptAsync"/>.</summary>
    private sealed class TransferFailure(string message, bool transient = false, bool writing = false) : Exception(message)
    {
        public bool Transient { get; } = transient;

        public bool Writing { get; } = writing;
    }
}
