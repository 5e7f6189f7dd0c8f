using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qpnt.Shell.Tests.Net;

namespace Qpnt.Shell.Tests.Update;

/// <summary>
/// An attacker on the path: a loopback HTTP proxy that forwards every GET to a server and may
/// rewrite the answer's body (or answer 404) before the device sees it.
/// </summary>
public sealed class RewritingProxy : IDisposable
{
    private readonly LoopbackServer _proxy;
    private readonly HttpClient _client = new();

    /// <param name="rewrite">Given the request path and the server's body: the body to send, or null for a 404.</param>
    public RewritingProxy(Uri upstream, Func<string, byte[], byte[]?> rewrite)
    {
        _proxy = LoopbackServer.Start(app => app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "/";
            using var answer = await _client.GetAsync(new Uri(upstream, path.TrimStart('/') + context.Request.QueryString));
            var body = answer.IsSuccessStatusCode ? await answer.Content.ReadAsByteArrayAsync() : null;
            var sent = body is null ? null : rewrite(path, body);
            if (sent is null)
            {
                context.Response.StatusCode = body is null ? (int)answer.StatusCode : 404;
                return;
            }
            context.Response.ContentLength = sent.Length;
            await context.Response.Body.WriteAsync(sent);
        }));
    }

    public Uri Url(string path) => _proxy.Url(path);

    public void Dispose()
    {
        _proxy.Dispose();
        _client.Dispose();
    }
}
