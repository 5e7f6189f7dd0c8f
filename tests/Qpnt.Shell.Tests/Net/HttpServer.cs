/*
 * Gives the HTTP tests fixed answers to compare with, by mapping routes onto a LoopbackServer
 * before it starts listening. The caller owns the returned server and must dispose it.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qpnt.Shell.Tests.Net;

/// <summary>The HTTP routes the HTTP tests call: plain, gzip, 404, 204, an echo of a POST, a reply the test releases, 1 MB.</summary>
public static class HttpServer
{
    /// <summary>
    /// The low byte of i * 31 runs 0, 31, 62 and so on, and repeats only after 256 bytes, so
    /// shifted or missing data shows up.
    /// </summary>
    public static readonly byte[] Megabyte = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 31)).ToArray();

    public static LoopbackServer Start(TaskCompletionSource? slowGate = null, bool tls = false) => LoopbackServer.Start(app =>
    {
        app.MapGet("/text", () => "hello");
        app.MapGet("/gzip", async (HttpContext c) =>
        {
            using var packed = new MemoryStream();
            // The gzip stream must be disposed before the bytes are taken, since that writes its
            // last block; leaveOpen keeps the memory stream usable.
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes("packed body"));
            c.Response.Headers.ContentEncoding = "gzip";
            await c.Response.Body.WriteAsync(packed.ToArray());
        });
        app.MapGet("/missing", () => Results.NotFound("not here"));
        app.MapGet("/created", () => Results.Text("made", statusCode: 201));
        app.MapPost("/nocontent", () => Results.NoContent());
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            // Joins type, header and body, as in "text/plain; charset=utf-8|v1|ping"; a missing
            // X-Game leaves its place empty.
            var text = $"{c.Request.ContentType}|{c.Request.Headers["X-Game"]}|{Encoding.UTF8.GetString(body.ToArray())}";
            await c.Response.WriteAsync(text);
        });
        app.MapGet("/slow", async () =>
        {
            // Without a gate the route answers at once.
            await (slowGate?.Task ?? Task.CompletedTask);
            return "slow";
        });
        app.MapGet("/mb", async (HttpContext c) => await c.Response.Body.WriteAsync(Megabyte));
        app.MapGet("/n/{id}", (string id) => id);
    }, tls);
}
