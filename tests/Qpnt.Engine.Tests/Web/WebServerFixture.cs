/*
 * Runs a loopback web server whose routes give the answers a client has to cope with: plain text,
 * raw bytes, chosen status codes, echoes, a large staged download, a connection cut short, an
 * endless body and no answer at all. The test framework awaits InitializeAsync before the tests
 * use BaseUrl and DisposeAsync after them. The hit counters and BigGate are shared by the tests
 * that use the same fixture instance.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qpnt.Engine.Tests.Web;

/// <summary>One loopback server for the web request tests, with a route per kind of answer.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public const int BigSize = 4 << 20;
    public const int BigStages = 4;
    /// <summary>
    /// The accented letters take two bytes each in UTF-8 and the tick three, so a wrong decoding
    /// changes the text.
    /// </summary>
    public static readonly string Text = "héllo wörld ✓";

    private LoopbackServer? _server;

    public string BaseUrl => _server?.BaseUrl ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>/big waits here between its stages, so a test sees each stage's progress before the next.</summary>
    public SemaphoreSlim BigGate { get; set; } = new(int.MaxValue);

    /// <summary>
    /// The i * 31 part alone repeats every 256 bytes; i &gt;&gt; 12 shifts the pattern by one every
    /// 4096 bytes. Index 0 gives 0, 256 gives 0 again, and 4096 gives 1, so swapped blocks can be
    /// noticed.
    /// </summary>
    public static byte[] BigContent { get; } = Enumerable.Range(0, BigSize).Select(i => (byte)(i * 31 + (i >> 12))).ToArray();

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(Routes);

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _hits = new();

    /// <summary>How many GETs of /counted/KEY arrived; each answers with its own number.</summary>
    public int Hits(string key) => _hits.GetValueOrDefault(key);

    private void Routes(WebApplication app)
    {
        app.MapGet("/counted/{key}", (string key) => Results.Text(_hits.AddOrUpdate(key, 1, (_, n) => n + 1).ToString()));
        // The body starts with a byte order mark, which must not show up in the text the client
        // reports.
        app.MapGet("/text", () => Results.Bytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Text)], "text/plain; charset=utf-8"));
        app.MapGet("/bytes", () => Results.Bytes(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            ctx.Response.Headers["X-Seen-Content-Type"] = ctx.Request.ContentType;
            ctx.Response.Headers["X-Seen-Token"] = ctx.Request.Headers["X-Token"].ToString();
            ctx.Response.ContentType = "application/octet-stream";
            await ctx.Response.Body.WriteAsync(body.ToArray());
        });
        app.MapGet("/big", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = BigSize;
            const int stage = BigSize / BigStages, chunk = 64 * 1024;
            for (var offset = 0; offset < BigSize; offset += chunk)
            {
                // A stage is 1 MiB and a chunk 64 KiB, so the gate is passed at offsets of 1, 2
                // and 3 MiB: three waits for four stages. The default gate has so many permits
                // that it does not hold up a download.
                if (offset > 0 && offset % stage == 0) await BigGate.WaitAsync(ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(BigContent.AsMemory(offset, chunk), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
        });
        app.MapGet("/broken", async (HttpContext ctx) =>
        {
            // Announces 1 MiB but sends 256 KiB before the cut, so the client can tell that the
            // body is incomplete.
            ctx.Response.ContentLength = 1 << 20;
            await ctx.Response.Body.WriteAsync(BigContent.AsMemory(0, 256 * 1024));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        // No announced length, and no end until the client goes: what a hostile server or path may send.
        app.MapGet("/endless", async (HttpContext ctx) =>
        {
            try
            {
                while (!ctx.RequestAborted.IsCancellationRequested)
                {
                    await ctx.Response.Body.WriteAsync(BigContent.AsMemory(0, 64 * 1024), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/stall", async (HttpContext ctx) =>
        {
            // The wait ends only when the client goes; the empty continuation absorbs the
            // cancellation, so the handler returns normally.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ContinueWith(_ => { });
        });
    }
}
