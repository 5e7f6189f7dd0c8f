using System.Net;
using System.Net.Security;
using System.Net.WebSockets;
using Qpnt.Engine;
using Qpnt.Shell;
using Websocket.Client;

/// <summary>
/// An event-style WebSocket connection; game code may hold several. Text and binary messages
/// arrive whole and separately, and open, close and error are reported through callback fields.
/// Every event is delivered on the main thread, in the order the connection produced it.
/// </summary>
/// <remarks>
/// The package's automatic reconnection is off, so a lost connection ends with an error event
/// and stays ended, as with <see cref="WebSocketClient"/>. A lost connection or a failed
/// handshake is an error; a close handshake (by either side) is a close.
/// </remarks>
public sealed class WebSocketClient2
{
    /// <summary>
    /// Standard certificate validation of the chain the server presents for the target address,
    /// with the extra roots of <see cref="TrustedRoots"/>; a refusal names its reason.
    /// </summary>
    internal static readonly RemoteCertificateValidationCallback mVerifyer = TrustedRoots.Callback;

    /// <summary>
    /// The current connection of the WebSocket package, or null; game code may read it (for the
    /// package's own queries) but replaces it only through <see cref="connect"/>.
    /// </summary>
    public WebsocketClient? socket { get; private set; }

    // Clients with a connection, touched on the main thread only. A connection keeps its client
    // and so the game's callbacks alive; when their domain goes, the connection goes with it.
    private static readonly HashSet<WebSocketClient2> Connected = [];

    static WebSocketClient2() => HotfixDomain.Disposing += domain =>
    {
        foreach (var client in Connected.ToArray())
            if (client.OwnedBy(domain)) client.clear();
    };

    /// <summary>Called on the main thread once the connection is open.</summary>
    public Action? OnOnOpen;
    /// <summary>Called on the main thread with each text message.</summary>
    public Action<string>? OnOnMessage;
    /// <summary>Called on the main thread with each binary message.</summary>
    public Action<byte[]>? OnOnBinary;
    /// <summary>Called on the main thread with the close code and reason when the connection closes.</summary>
    public Action<int, string>? OnOnClose;
    /// <summary>Called on the main thread with the error's text when the connection fails or breaks.</summary>
    public Action<string>? OnOnError;

    /// <summary>True while the connection is open; false without one.</summary>
    public bool IsOpen => socket is { IsRunning: true };

    /// <summary>
    /// Asks an earlier connection to close (its events still arrive) and opens <paramref name="url"/>.
    /// Returns at once; the outcome arrives as <see cref="OnOnOpen"/> or <see cref="OnOnError"/>.
    /// </summary>
    public void connect(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"'{url}' is not an absolute ws:// or wss:// address.", nameof(url));
        close();
        var proxy = NetSettings.WebSocketProxy;
        var client = new WebsocketClient(uri, () => NewSocket(proxy))
        {
            IsReconnectionEnabled = false,
            ReconnectTimeout = null,
            ErrorReconnectTimeout = null,
            LostReconnectTimeout = null,
        };
        var connection = new Connection(this, client);
        socket = client;
        Connected.Add(this);
        connection.Subscribe();
        Detached(connection.Start);
    }

    /// <summary>Queues <paramref name="bytes"/> as one binary message and returns at once; ignored without a connection.</summary>
    public void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        socket?.Send(bytes);
    }

    /// <summary>Queues <paramref name="text"/> as one text message and returns at once; ignored without a connection.</summary>
    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        socket?.Send(text);
    }

    /// <summary>Asks the connection to close normally; the close event follows.</summary>
    public void close()
    {
        var closing = socket;
        if (closing is null) return;
        Detached(() => closing.Stop(WebSocketCloseStatus.NormalClosure, ""));
    }

    /// <summary>Forgets every callback, then closes: nothing reaches game code after this call.</summary>
    public void clear()
    {
        OnOnOpen = null;
        OnOnMessage = null;
        OnOnBinary = null;
        OnOnClose = null;
        OnOnError = null;
        close();
    }

    // The package's own steps continue on the pool, never on the caller's context (the main
    // thread's dispatcher, a test runner's): every event reaches game code through MainThread.Post.
    private static void Detached(Func<Task> start)
    {
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            _ = start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
    }

    // The package's proxy hook: the proxy's address and credentials, reached through a CONNECT
    // tunnel (ClientWebSocket always tunnels through an HTTP proxy).
    private static ClientWebSocket NewSocket(WebProxy? proxy)
    {
        var ws = new ClientWebSocket();
        ws.Options.RemoteCertificateValidationCallback = mVerifyer;
        if (proxy is not null)
            ws.Options.Proxy = new WebProxy(proxy.Address, proxy.BypassProxyOnLocal) { Credentials = proxy.Credentials, BypassList = proxy.BypassList };
        return ws;
    }

    internal void HandleOpen() => OnOnOpen?.Invoke();

    internal void HandleMessage(string text) => OnOnMessage?.Invoke(text);

    internal void HandleBinary(byte[] bytes) => OnOnBinary?.Invoke(bytes);

    internal void HandleClose(int code, string reason) => OnOnClose?.Invoke(code, reason);

    internal void HandleError(Exception? error)
    {
        // The package's message alone ("Unable to connect to the remote server") cannot tell a
        // refused certificate from a server that is down: the inner reason follows it.
        if (error is not null && WebSocketClient.Reason(error) is { } reason)
            Loger.Warning("WebSocketClient2: " + error.Message + ": " + reason);
        OnOnError?.Invoke(error?.Message ?? "null");
    }

    internal void Ended(WebsocketClient client)
    {
        if (socket == client)
        {
            socket = null;
            Connected.Remove(this);
        }
        client.Dispose();
    }

    private bool OwnedBy(HotfixDomain domain)
    {
        bool Owned(Delegate? callback) => callback is not null && domain.Owns(callback);
        return Owned(OnOnOpen) || Owned(OnOnMessage) || Owned(OnOnBinary) || Owned(OnOnClose) || Owned(OnOnError);
    }

    // Per connection: a replaced connection's events still reach the callbacks, but never two
    // ends (the package may report the end of a connection and then its disposal).
    private sealed class Connection(WebSocketClient2 owner, WebsocketClient client)
    {
        private bool _ended;

        public void Subscribe()
        {
            client.ReconnectionHappened.Subscribe(_ => MainThread.Post(() =>
            {
                if (!_ended) owner.HandleOpen();
            }));
            client.MessageReceived.Subscribe(m => MainThread.Post(() =>
            {
                if (_ended) return;
                if (m.MessageType == WebSocketMessageType.Text) owner.HandleMessage(m.Text ?? "");
                else owner.HandleBinary(m.Binary ?? []);
            }));
            client.DisconnectionHappened.Subscribe(d => MainThread.Post(() => End(d)));
        }

        // Start reports a failed handshake as a disconnection event; anything else it throws
        // becomes an error event too, so no connection ends unseen.
        public async Task Start()
        {
            try
            {
                await client.Start().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                MainThread.Post(() => End(new DisconnectionInfo(DisconnectionType.Error, null, null, null, e)));
            }
        }

        private void End(DisconnectionInfo d)
        {
            if (_ended) return;
            _ended = true;
            if (d.Type is DisconnectionType.Error or DisconnectionType.Lost or DisconnectionType.NoMessageReceived)
                owner.HandleError(d.Exception);
            else
                owner.HandleClose(d.CloseStatus is { } status ? (int)status : 1005, d.CloseStatusDescription ?? "");
            owner.Ended(client);
        }
    }
}
