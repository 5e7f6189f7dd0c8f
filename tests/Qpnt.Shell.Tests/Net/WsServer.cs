/*
 * Runs a real WebSocket endpoint on a loopback server, so that a client can be driven against
 * scripted peer behaviour. The constructor maps one route; an accepted socket is noted in
 * Connections and handed to Serve, which acts out the step named by the path and then falls into a
 * shared receive loop until the peer closes or the socket fails. Handlers run concurrently with
 * the test, so results pass through concurrent collections and a completion source.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qpnt.Shell.Tests.Net;

/// <summary>
/// A Kestrel WebSocket server: "/echo" returns every message whole with its type, "/big" sends
/// 3000 bytes, "/close" closes with 4001 "bye" after the first message, "/drop" aborts the connection after the first message, "/late" sends
/// "late" when the test opens its gate. The close status each connection saw is recorded.
/// </summary>
public sealed class WsServer : IDisposable
{
    /// <summary>
    /// Values run from 1 to 251 and start over: index 250 holds 251 and index 251 holds 1 again. No
    /// byte is zero.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 3000).Select(i => (byte)(i % 251 + 1)).ToArray();

    private readonly LoopbackServer _server;

    public WsServer(bool tls = false, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null) => _server = LoopbackServer.Start(app =>
    {
        app.UseWebSockets();
        app.Map("/{kind}", async (HttpContext c, string kind) =>
        {
            if (!c.WebSockets.IsWebSocketRequest)
            {
                c.Response.StatusCode = 400;
                return;
            }
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            // Added after the handshake, so a request refused with 400 leaves no entry.
            Connections.Add(c.Request.Path);
            // Must be awaited: the socket lives only as long as this request, and returning
            // disposes it.
            await Serve(c, ws, kind);
        });
    }, tls, certificate: certificate);

    public ConcurrentQueue<WebSocketCloseStatus?> CloseStatuses { get; } = new();

    public ConcurrentBag<string> Connections { get; } = new();

    /// <summary>
    /// Continuations run asynchronously, so opening the gate does not run the send on the test's
    /// own thread. One gate serves the whole instance; once opened, later "late" connections pass
    /// straight through.
    /// </summary>
    public TaskCompletionSource LateGate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => _server.WsUrl(path);

    private async Task Serve(HttpContext c, WebSocket ws, string kind)
    {
        switch (kind)
        {
            case "big":
                await ws.SendAsync(Big, WebSocketMessageType.Binary, true, default);
                break;
            case "close":
                await ws.ReceiveAsync(new byte[64], default);
                // Sends the close frame without waiting for the reply; the loop below reads the
                // reply and records its status.
                await ws.CloseOutputAsync((WebSocketCloseStatus)4001, "bye", default);
                break;
            case "drop":
                await ws.ReceiveAsync(new byte[64], default);
                c.Abort();
                // Returning here skips the loop, so a dropped connection records no close status.
                return;
            case "late":
                await LateGate.Task;
                await ws.SendAsync("late"u8.ToArray(), WebSocketMessageType.Text, true, default);
                break;
        }
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult r;
                // One read yields at most 8192 bytes, so a longer message arrives in several
                // pieces and is joined here.
                do
                {
                    r = await ws.ReceiveAsync(buffer, default);
                    message.Write(buffer, 0, r.Count);
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    CloseStatuses.Enqueue(r.CloseStatus);
                    if (ws.State == WebSocketState.CloseReceived) await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
                    return;
                }
                if (kind == "echo") await ws.SendAsync(message.ToArray(), r.MessageType, true, default);
            }
        }
        catch (WebSocketException)
        {
            CloseStatuses.Enqueue(null);
        }
    }

    public void Dispose() => _server.Dispose();
}
