using System.Net.WebSockets;
using System.Text;
using Qpnt.Engine;

/// <summary>
/// One WebSocket connection at a time for game code, through static calls. Every step that
/// follows a network wait resumes on the main thread, so the instance needs no lock and every
/// callback runs on the main thread. No reconnection, heartbeat or send queue of its own.
/// </summary>
/// <remarks>
/// The receive loop hands over fixed 1024-byte buffers, as the game's wire code expects: a
/// shorter message arrives zero-padded, a longer one as several buffers, a close as zeros.
/// </remarks>
public sealed class WebSocketClient
{
    internal const int BufferSize = 1024;

    private static readonly string[] StateNames = ["None", "Connecting", "Open", "CloseSent", "CloseReceived", "Closed", "Aborted"];

    private static WebSocketClient? ins;

    // The connection outlives domains; a replaced domain's receiver would keep it loaded.
    static WebSocketClient() => HotfixDomain.Disposing += domain =>
    {
        if (ins is { onRecevice: { } receiver } client && domain.Owns(receiver)) client.onRecevice = null;
    };

    private ClientWebSocket? wSocket;
    private bool isRecevice;
    private Action<byte[]>? onRecevice;

    private WebSocketClient()
    {
    }

    /// <summary>The connection's state: 0 None … 6 Aborted; 0 also without an instance or socket.</summary>
    public static int State => ins?.wSocket is { } s ? (int)s.State : 0;

    /// <summary>True while the receive loop runs; false without a connection.</summary>
    public static bool IsRecevice => ins is { isRecevice: true };

    /// <summary>Closes any earlier connection without waiting and opens <paramref name="uri"/>; the callback says whether it is open.</summary>
    public static void Connect(string uri, Action<bool>? callback)
    {
        ins ??= new WebSocketClient();
        _ = ins._Connect(uri, callback);
    }

    /// <summary>Directs incoming data to <paramref name="callback"/>, starting the receive loop if it is not running.</summary>
    public static void ReceviceMsg(Action<byte[]>? callback)
    {
        if (ins is null) return;
        ins.onRecevice = callback;
        if (!ins.isRecevice) _ = ins._ReceviceMsg();
    }

    /// <summary>Sends <paramref name="bytes"/> as one binary message without waiting; nothing is sent (an error is logged) unless the connection is open, and nothing at all before <see cref="Connect"/>.</summary>
    public static void SendMsgBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (ins is null) return;
        _ = ins._Send(bytes, WebSocketMessageType.Binary, "WebSocketClient._SendMsgBytes:");
    }

    /// <summary>Sends <paramref name="text"/> as one UTF-8 text message without waiting; nothing is sent (an error is logged) unless the connection is open, and nothing at all before <see cref="Connect"/>.</summary>
    public static void SendMsgText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (ins is null) return;
        _ = ins._Send(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, "WebSocketClient._SendMsgText:");
    }

    /// <summary>Runs the close handshake with status <paramref name="s"/>; without an instance the callback is not called.</summary>
    public static void Close(int s, string des, Action? callback)
    {
        if (ins is null) return;
        _ = ins._Close(s, des, callback);
    }

    /// <summary>Closes normally and forgets the instance.</summary>
    public static void Clear()
    {
        Close(1000, "", null);
        ins = null;
    }

    private async Task _Connect(string uri, Action<bool>? callback)
    {
        if (wSocket is { } old) _ = CloseQuietly(old);
        var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = TrustedRoots.Callback;
        wSocket = socket;
        try
        {
            await socket.ConnectAsync(new Uri(uri), CancellationToken.None).ConfigureAwait(false);
            await MainThreadHop.Next;
        }
        catch (Exception e)
        {
            await MainThreadHop.Next;
            Loger.Error("WebSocketClent._Connect:" + e.Message + (Reason(e) is { } reason ? ": " + reason : ""));
            Loger.Error(e.StackTrace);
        }
        callback?.Invoke(socket.State == WebSocketState.Open);
    }

    private async Task _ReceviceMsg()
    {
        isRecevice = true;
        while (isRecevice)
        {
            ClientWebSocket? socket = null;
            try
            {
                Loger.Debug("=====================_ReceviceMsg");
                var buffer = new byte[BufferSize];
                socket = wSocket ?? throw new InvalidOperationException("There is no WebSocket connection to receive from.");
                await Fill(socket, buffer).ConfigureAwait(false);
                await MainThreadHop.Next;
                // The loop may have been ended while the receive was under way.
                if (!isRecevice) break;
                onRecevice?.Invoke(buffer);
            }
            catch (Exception e)
            {
                // Closed or replaced by the game while the receive waited: the loop just ends.
                if (!isRecevice || (socket is not null && wSocket != socket)) break;
                if (!MainThread.IsMainThread) await MainThreadHop.Next;
                Loger.Error("WebSocketClient._ReceviceMsg:" + e.Message);
                Loger.Error(e.StackTrace);
                isRecevice = false;
            }
        }
    }

    // A receive may return part of a frame; reading on until the buffer is full or the message
    // ends makes the 1024-byte split exact, whatever the network's packet boundaries.
    private static async Task Fill(ClientWebSocket socket, byte[] buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var r = await socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None).ConfigureAwait(false);
            filled += r.Count;
            if (r.EndOfMessage || r.MessageType == WebSocketMessageType.Close) return;
        }
    }

    private async Task _Send(byte[] bytes, WebSocketMessageType type, string failure)
    {
        var socket = wSocket;
        if (socket is null) return;
        if (socket.State != WebSocketState.Open)
        {
            Loger.Error("WebSocketClient.SendMsg State:" + StateNames[(int)socket.State]);
            return;
        }
        try
        {
            await socket.SendAsync(bytes, type, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await MainThreadHop.Next;
            Loger.Error(failure + e.Message);
            Loger.Error(e.StackTrace);
        }
    }

    private async Task _Close(int s, string des, Action? callback)
    {
        var socket = wSocket;
        // The receive under way ends with the close: that ending is asked for, not an error.
        isRecevice = false;
        if (socket is not null)
        {
            try
            {
                await socket.CloseAsync((WebSocketCloseStatus)s, des, CancellationToken.None).ConfigureAwait(false);
                await MainThreadHop.Next;
            }
            catch (Exception e)
            {
                await MainThreadHop.Next;
                Loger.Error("WebSocketClient._Clsoe:" + e.Message);
                Loger.Error(e.StackTrace);
            }
            socket.Dispose();
            // A connection made meanwhile by Connect stays.
            if (wSocket == socket) wSocket = null;
        }
        isRecevice = false;
        callback?.Invoke();
    }

    /// <summary>
    /// What lies under a failed connection's generic message: the certificate's refusal or the
    /// handshake's fault when there is one, else the innermost cause; null when there is nothing more.
    /// </summary>
    internal static string? Reason(Exception e)
    {
        Exception? inner = null;
        for (var x = e.InnerException; x is not null; x = x.InnerException)
        {
            if (x is System.Security.Authentication.AuthenticationException) return x.Message;
            inner = x;
        }
        return inner is null || inner.Message == e.Message ? null : inner.Message;
    }

    private static async Task CloseQuietly(ClientWebSocket socket)
    {
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException)
        {
            // The old connection is being replaced; how it ends concerns nobody.
        }
        finally
        {
            socket.Dispose();
        }
    }
}
