using System.Net;
using daFramework;
using Qpnt.Engine;

/// <summary>
/// Fire-and-forget HTTP GET and POST for game code. Answers come back on the main thread as a
/// delayed call of the frame scheduler, so they run in its delayed-call order and never inside
/// the call that started them. One client serves every call; its connections are pooled.
/// </summary>
public static partial class Util_Http
{
    private const string GetKey = "Util_Http.GetCall";
    private const string PostKey = "Util_Http.PostCall";

    private static readonly Lazy<SocketsHttpHandler> _handler = new(() => new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip,
        // Standard validation, with the roots the user added (a private or staging server's).
        SslOptions = { RemoteCertificateValidationCallback = TrustedRoots.Callback },
        // A pooled connection that lives for ever would never see a host's DNS change.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    private static readonly Lazy<HttpClient> _client = new(() => new HttpClient(Handler, disposeHandler: false));

    /// <summary>
    /// The client every call shares. Server certificates get the standard validation, with the
    /// extra roots of <see cref="TrustedRoots"/>.
    /// </summary>
    public static HttpClient Client => _client.Value;

    /// <summary>The handler under <see cref="Client"/>; it decodes gzip-encoded answers.</summary>
    public static SocketsHttpHandler Handler => _handler.Value;

    /// <summary>Starts a GET of <c>req.url</c>. A failure (no connection, TLS, time-out) is logged and calls nothing back.</summary>
    public static void GetCall(HttpReq req)
    {
        var uri = Check(req, nameof(GetCall));
        if (uri is not null) _ = Get(req, uri);
    }

    /// <summary>
    /// Starts a POST of <c>req.data</c> with <c>req.head</c> as body headers. When no HTTP answer
    /// comes (no connection, unknown host, TLS refused, broken transfer) "[HTTPError]" is logged
    /// and the callback gets null.
    /// </summary>
    public static void PostCall(HttpReq req)
    {
        var uri = Check(req, nameof(PostCall));
        if (uri is not null) _ = Post(req, uri);
    }

    private static async Task Get(HttpReq req, Uri uri)
    {
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var rsp = await Read(response).ConfigureAwait(false);
            await MainThreadHop.Next;
            Answer(GetKey, req, rsp);
        }
        catch (Exception e)
        {
            Unhandled(nameof(GetCall), uri, e);
        }
    }

    private static async Task Post(HttpReq req, Uri uri)
    {
        HttpRsp? rsp;
        try
        {
            using var body = new ByteArrayContent(req.data ?? []);
            if (req.head is not null)
                foreach (var (name, value) in req.head) body.Headers.Add(name, value);
            try
            {
                using var response = await Client.PostAsync(uri, body).ConfigureAwait(false);
                rsp = await Read(response).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or HttpIOException)
            {
                await MainThreadHop.Next;
                Loger.Error("[HTTPError]" + req.url);
                Loger.Error(e.InnerException ?? e);
                rsp = null;
            }
        }
        catch (Exception e)
        {
            Unhandled(nameof(PostCall), uri, e);
            return;
        }
        await MainThreadHop.Next;
        Answer(PostKey, req, rsp);
    }

    private static async Task<HttpRsp> Read(HttpResponseMessage response)
    {
        var rsp = new HttpRsp { code = (int)response.StatusCode };
        if (rsp.code != 200) return rsp;
        // With a known length the body is read straight into its final array (no growing
        // buffer and no copy): that is most of the cost of a large body.
        if (response.Content.Headers.ContentLength is { } length && length <= Array.MaxLength)
        {
            var data = new byte[length];
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await body.ReadExactlyAsync(data).ConfigureAwait(false);
            rsp.data = data;
        }
        else rsp.data = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return rsp;
    }

    private static void Answer(string key, HttpReq req, HttpRsp? rsp)
    {
        var callback = req.callback;
        if (da_update.ins is null)
        {
            EngineLog.Warning($"Util_Http: the answer from {req.url} was dropped: no live scheduler (da_update).", "shell");
            return;
        }
        da_update.doLater(key, () => callback?.Invoke(rsp), 0f);
    }

    // Bad input is the caller's fault: it is said at once, not lost on another thread.
    private static Uri? Check(HttpReq req, string call)
    {
        ArgumentNullException.ThrowIfNull(req);
        if (Uri.TryCreate(req.url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        EngineLog.Error($"Util_Http.{call}: '{req.url}' is not an absolute http or https address; nothing was sent.", "shell");
        return null;
    }

    // The failures that end a call without a callback are still reported, as any unhandled error.
    private static void Unhandled(string call, Uri uri, Exception e)
    {
        var cause = e.InnerException is { } inner ? $" ({inner.GetType().Name}: {inner.Message})" : "";
        EngineLog.Error($"Util_Http.{call} {uri} failed: {e.GetType().Name}: {e.Message}{cause}\n{e.StackTrace}", "shell");
    }
}
