using System.Net.WebSockets;
using System.Text;

namespace Qpnt.Samples.GameServer;

/// <summary>
/// The "ghosts" WebSocket: every connected game gets the latest scores at once (oldest first) and
/// then each new score as it is submitted, one text message "player score" each.
/// </summary>
public sealed class Ghosts
{
    private const int Kept = 3;

    private readonly List<(WebSocket Socket, SemaphoreSlim Sending)> _sockets = new();
    private readonly Queue<string> _latest = new();

    public Ghosts(ScoreBoard board) => board.Submitted += (player, score) => _ = Broadcast($"{player} {score}");

    /// <summary>Serves one connection until the game closes it or the server stops.</summary>
    public async Task Serve(WebSocket socket, CancellationToken stopping)
    {
        var entry = (socket, new SemaphoreSlim(1));
        string[] latest;
        lock (_sockets)
        {
            _sockets.Add(entry);
            latest = _latest.ToArray();
        }
        try
        {
            foreach (var line in latest) await Send(entry, line);
            var buffer = new byte[256];
            // Nothing the game sends is used; reading sees the close.
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, stopping);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A game that went away without a close handshake: nothing to tell it.
        }
        finally
        {
            lock (_sockets) _sockets.Remove(entry);
        }
    }

    private async Task Broadcast(string line)
    {
        (WebSocket, SemaphoreSlim)[] targets;
        lock (_sockets)
        {
            _latest.Enqueue(line);
            if (_latest.Count > Kept) _latest.Dequeue();
            targets = _sockets.ToArray();
        }
        foreach (var target in targets) await Send(target, line);
    }

    // One send at a time per socket, as WebSocket requires.
    private static async Task Send((WebSocket Socket, SemaphoreSlim Sending) target, string line)
    {
        await target.Sending.WaitAsync();
        try
        {
            if (target.Socket.State == WebSocketState.Open)
                await target.Socket.SendAsync(Encoding.UTF8.GetBytes(line), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // The game left; its Serve loop removes it.
        }
        finally
        {
            target.Sending.Release();
        }
    }
}
