/*
 * Lets tests see how a client behaves behind a proxy that demands a password. Accept takes
 * connections in the background and starts one Serve for each; Serve reads request heads with
 * ReadHead, answers 407 until the credentials match, then copies bytes both ways until one side
 * ends. Tests read the two queues while these tasks run, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qpnt.Shell.Tests.Net;

/// <summary>
/// An HTTP proxy on loopback that asks for Basic credentials (407) and then tunnels CONNECT
/// requests to their target. It records each request line and whether it was let through.
/// </summary>
public sealed class ConnectProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Address can only be read once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _expected;
    private readonly CancellationTokenSource _stop = new();

    public ConnectProxy(string user, string password)
    {
        // User "u" with password "p" gives "Basic dTpw", the base64 form of "u:p".
        _expected = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password));
        _listener.Start();
        _ = Accept();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>
    /// Filled before the credentials are checked, so a client that is challenged and then retries
    /// appears here twice but in Tunnels once.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public ConcurrentQueue<string> Tunnels { get; } = new();

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which ends the
                // loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so an open tunnel does not hold up the next client.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            while (true)
            {
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                Requests.Enqueue(lines[0]);
                // Splits at the first colon only, which keeps the whole value. Without the header
                // the result is null, which never equals the expected value and so leads to a 407.
                var auth = lines.FirstOrDefault(l => l.StartsWith("Proxy-Authorization:", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim();
                if (auth != _expected)
                {
                    // The zero length tells the client that the answer is complete, so it can
                    // retry on this same connection, which the loop keeps reading.
                    await stream.WriteAsync("HTTP/1.1 407 Proxy Authentication Required\r\nProxy-Authenticate: Basic realm=\"test\"\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
                    continue;
                }
                var parts = lines[0].Split(' ');
                if (parts[0] != "CONNECT")
                {
                    await stream.WriteAsync("HTTP/1.1 405 Tunnels only\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                    return;
                }
                var target = parts[1].Split(':');
                using var upstream = new TcpClient();
                // Connects before answering 200. If the target refuses, the exception ends Serve,
                // the client's connection closes without a reply and no tunnel is recorded.
                await upstream.ConnectAsync(target[0], int.Parse(target[1]));
                Tunnels.Enqueue(parts[1]);
                await stream.WriteAsync("HTTP/1.1 200 Connection established\r\n\r\n"u8.ToArray());
                var up = upstream.GetStream();
                // Returning when either direction ends disposes both sockets, which ends the other
                // copy too.
                await Task.WhenAny(stream.CopyToAsync(up), up.CopyToAsync(stream));
                return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    // Byte by byte, so nothing after the head (the tunnel's first bytes) is swallowed.
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Zero bytes means the client has closed; a half-read head is dropped as well.
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                return Encoding.ASCII.GetString(head.ToArray(), 0, head.Count - 4);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
