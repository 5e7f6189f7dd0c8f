using System.Net.Http.Headers;
using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// A web request: GET into memory, POST, or a download into a file. It starts as soon as it is
/// made; the transfer runs on the thread pool, and what it finds (progress, then the result)
/// reaches this object only through the main thread's inbox, so <see cref="AsyncOperation.IsDone"/>,
/// <see cref="AsyncOperation.Progress"/> and every result property change only inside a frame and
/// <see cref="AsyncOperation.Completed"/> runs on the main thread.
/// </summary>
/// <remarks>
/// Addresses: <c>http://</c> and <c>https://</c> (certificates validated the standard way),
/// <c>file://</c>, a fully qualified path, or a path relative to the packaged content
/// (<see cref="EngineSettings.StreamingAssetsPath"/>) that may not lead out of it. A bad address
/// is not an exception: the request fails with a clear <see cref="Error"/>. File reads have no
/// HTTP answer, so their <see cref="StatusCode"/> stays 0. Progress is the share of the announced
/// size received, held below 1 until the request is done; without an announced size it stays 0.
/// </remarks>
public sealed partial class WebRequest : AsyncOperation
{
    private readonly WebAddress _address;
    private readonly HttpRequestMessage? _message;
    private readonly string? _downloadPath;
    private readonly DownloadOptions _options;
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _bytes;
    private string? _text;

    private WebRequest(string url, HttpMethod method, HttpContent? content, IReadOnlyDictionary<string, string>? headers, string? downloadPath,
        DownloadOptions? options = null)
    {
        Url = url;
        Method = method.Method;
        _downloadPath = downloadPath;
        _options = options ?? DownloadOptions.Default;
        _address = WebAddress.Resolve(url);
        if (_address.IsHttp) _unsent = _message = BuildMessage(_address.Uri!, method, content, headers);
        else if (content is not null && _address.Error is null)
            _address = WebAddress.Failed($"{Method} needs an http:// or https:// address; got '{url}'.");
        // A plain GET into memory may find its answer already on the way.
        if (_address.IsHttp && method == HttpMethod.Get && content is null && headers is null && downloadPath is null) _prefetched = TakePrefetch(url);
    }

    /// <summary>The address as the caller gave it.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>True once done with a whole answer: an HTTP status below 400, or a file read in full.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>A download failed because its file could not be written (a full disk, say), not because of the network.</summary>
    public bool FailedWriting { get; private set; }

    /// <summary>The HTTP status of the answer; 0 while none came, for file reads and when no server answered.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed (e.g. "HTTP 404 Not Found", "Could not connect to …"); null on success and while running.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far; updated at most once per frame while running.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>
    /// The body's announced size; -1 while unknown (a chunked or compressed answer announces none).
    /// Equal to <see cref="BytesReceived"/> once succeeded.
    /// </summary>
    public long TotalBytes { get; private set; } = -1;

    /// <summary>
    /// The body of a GET or POST once done, also for an HTTP error status (servers explain errors
    /// there); null while running, for downloads, and when no answer came.
    /// </summary>
    public byte[]? Bytes => _bytes;

    /// <summary><see cref="Bytes"/> read as UTF-8, without a leading byte-order mark.</summary>
    public string? Text => _text ??= _bytes is null ? null : Decode(_bytes);

    /// <summary>The answer's headers (names case-insensitive, repeated values joined by ", "); empty for file reads.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = EmptyHeaders;

    /// <summary>The full path a download writes to; null for GET and POST.</summary>
    public string? FilePath => _downloadPath;

    /// <summary>
    /// The MD5 digest of a successful download's bytes as 32 lower-case hexadecimal digits, when
    /// <see cref="DownloadOptions.ComputeMd5"/> asked for it; null otherwise and until done.
    /// </summary>
    public string? Md5 { get; private set; }

    /// <summary>The SHA-256 of a successful download's bytes (64 lower-case hexadecimal digits), when <see cref="DownloadOptions.ComputeSha256"/> asked for it.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>
    /// Fetches an address into memory (<see cref="Bytes"/>, <see cref="Text"/>). Headers go with
    /// HTTP requests and are ignored for files.
    /// </summary>
    public static WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        MainThread.EnsureMainThread();
        return new WebRequest(url, HttpMethod.Get, null, headers, null).Start();
    }

    /// <summary>
    /// Fetches an address into memory as <see cref="Get(string, IReadOnlyDictionary{string, string}?)"/>
    /// does, under the bound, the tries and the idle timeout of <paramref name="options"/>: an answer
    /// larger than <see cref="DownloadOptions.MaxBytes"/> fails (so an untrusted server costs bounded
    /// memory), and a transient failure is tried again <see cref="DownloadOptions.Retries"/> times
    /// as a download is. Its file settings (flush, digests, resume) do not apply.
    /// </summary>
    public static WebRequest Get(string url, DownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        MainThread.EnsureMainThread();
        return new WebRequest(url, HttpMethod.Get, null, null, null, options).Start();
    }

    /// <summary>
    /// Streams an address into <paramref name="filePath"/>, creating its folder. The bytes go to a
    /// temporary file beside it that replaces the target only when complete, so on failure or
    /// abort the target keeps what it held before (or stays absent). <paramref name="options"/>
    /// choose the flush to the disk and a digest on the way (defaults: flushed, no digest).
    /// </summary>
    public static WebRequest Download(string url, string filePath, IReadOnlyDictionary<string, string>? headers = null, DownloadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        if (!Path.IsPathFullyQualified(filePath))
            throw new ArgumentException($"A download needs a fully qualified file path; got '{filePath}'.", nameof(filePath));
        if (Path.EndsInDirectorySeparator(filePath))
            throw new ArgumentException($"A download needs a file path, not a folder; got '{filePath}'.", nameof(filePath));
        MainThread.EnsureMainThread();
        return new WebRequest(url, HttpMethod.Get, null, headers, Path.GetFullPath(filePath), options).Start();
    }

    /// <summary>
    /// Sends a body of the given media type (e.g. "application/json; charset=utf-8") to an http(s)
    /// address; the answer lands in <see cref="Bytes"/>. Any other address fails the request.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
            throw new ArgumentException($"'{contentType}' is not a valid content type.", nameof(contentType));
        MainThread.EnsureMainThread();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = mediaType;
        return new WebRequest(url, HttpMethod.Post, content, headers, null).Start();
    }

    /// <summary>
    /// Stops the transfer. The request still finishes through the inbox, in a coming frame, as a
    /// failure with Error "Aborted" — unless its result was already on the way, which then stands.
    /// Does nothing once done.
    /// </summary>
    public void Abort()
    {
        MainThread.EnsureMainThread();
        if (!IsDone) _abort.Cancel();
    }

    private WebRequest Start()
    {
        // Not Task.Run(…, token): a request aborted before it runs must still report back.
        _ = Task.Run(RunAsync);
        return this;
    }

    private static HttpRequestMessage BuildMessage(Uri uri, HttpMethod method, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        var message = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is null) return message;
        foreach (var (name, value) in headers)
        {
            if (value is null || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new ArgumentException($"The value of request header '{name}' is missing or holds a line break.", nameof(headers));
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, …) belong to the body; the caller's value wins.
            if (content is not null && TryReplace(content.Headers, name, value)) continue;
            throw new ArgumentException(
                !IsHeaderName(name) ? $"'{name}' is not a valid header name."
                : content is null ? $"The header '{name}' cannot be sent on a request without a body."
                : $"The header '{name}' cannot be sent with a request.", nameof(headers));
        }
        return message;
    }

    private static bool IsHeaderName(string name) =>
        name.Length > 0 && name.All(static c => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c));

    private static bool TryReplace(HttpContentHeaders headers, string name, string value)
    {
        try
        {
            headers.Remove(name);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            return false; // not a content header, or no header name at all
        }
        return headers.TryAddWithoutValidation(name, value);
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
