/*
 * Turns the callbacks of one WebSocketClient2 into a list of short strings, so that a test can
 * compare whole sequences of events. Callbacks arrive while frames are pumped, which WaitFor does
 * until the wanted entry appears. The server's path picks its behaviour, such as echoing, closing
 * or dropping the connection. Extra frames after an expected end give unwanted events a chance to
 * show up before the list is compared.
 */
using System.Net;
using System.Text;

namespace Qpnt.Shell.Tests.Net;

/// <summary>The event-style WebSocket client against a real Kestrel server: whole messages, events on the main thread.</summary>
public sealed class WebSocketClient2Tests : IDisposable
{
    private readonly WsServer _server = new();
    private readonly ShellEngine _engine = new();
    private readonly WebSocketClient2 _client = new();
    private readonly List<string> _events = new();

    public WebSocketClient2Tests()
    {
        _client.OnOnOpen = () => Record("open");
        _client.OnOnMessage = t => Record("text:" + t);
        // The large test message is shortened to a word and other data is written out: [1, 2, 3]
        // becomes "binary:3:1.2.3", and the 3000 bytes become "binary:3000:big" only if they all
        // match.
        _client.OnOnBinary = b => Record("binary:" + b.Length + ":" + (b.SequenceEqual(WsServer.Big) ? "big" : string.Join(".", b)));
        _client.OnOnClose = (code, reason) => Record($"close:{code}:{reason}");
        // Error texts vary between systems, so they are reduced to "message". The literal text
        // "null" is kept apart because one test checks for it.
        _client.OnOnError = e => Record("error:" + (e == "null" ? "null" : "message"));
    }

    public void Dispose()
    {
        NetSettings.WebSocketProxy = null;
        // Clearing comes first so that the frames pumped next call nothing in a finished test;
        // engine and server go last.
        _client.clear();
        _engine.Frames(3);
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An event raised off the main thread gets a prefix, so it matches no expected entry and the
    /// test fails on it.
    /// </summary>
    private void Record(string what) => _events.Add(MainThread.IsMainThread ? what : "OFF-MAIN " + what);

    private void WaitFor(string what) => _engine.FramesUntil(() => _events.Contains(what), "event " + what);

    [Fact]
    public void Before_connect_nothing_is_sent_or_open()
    {
        _client.Send("x");
        _client.Send([1]);
        _client.close();
        _engine.Frames(2);
        // The calls above must neither throw nor leave an event behind, and the two frames would
        // have delivered one.
        Assert.False(_client.IsOpen);
        Assert.Empty(_events);
    }

    [Fact]
    public void Text_and_binary_messages_come_back_whole_and_separately_on_the_main_thread()
    {
        _client.connect(_server.Url("echo"));
        WaitFor("open");
        Assert.True(_client.IsOpen);
        _client.Send("héllo");
        _client.Send([1, 2, 3]);
        _client.Send(WsServer.Big);
        // Text and binary may arrive in either order, so each is waited for by name.
        WaitFor("binary:3000:big");
        WaitFor("text:héllo");
        // The socket package queues text and binary sends apart, so only each kind keeps its order.
        Assert.Equal("open", _events[0]);
        Assert.Equal(new[] { "binary:3:1.2.3", "binary:3000:big" }, _events.Where(e => e.StartsWith("binary:")));
        Assert.Equal(new[] { "text:héllo" }, _events.Where(e => e.StartsWith("text:")));
        // The open, two binary messages and one text make four; a message split into pieces would
        // raise the count.
        Assert.Equal(4, _events.Count);
        _client.close();
        WaitFor("close:1000:");
        Assert.False(_client.IsOpen);
    }

    [Theory]
    [InlineData("close", "close:4001:bye")]
    [InlineData("drop", "error:message")]
    public void A_server_close_is_a_close_event_and_a_drop_an_error_event(string path, string end)
    {
        _client.connect(_server.Url(path));
        WaitFor("open");
        _client.Send("x");
        // Waits for a second event of whatever kind, so a wrong one ends the wait and is shown by
        // the comparison instead of by a timeout.
        _engine.FramesUntil(() => _events.Count >= 2, "the end of the connection after " + string.Join(",", _events));
        Assert.Equal(new[] { "open", end }, _events);
        // Three more frames would reveal a second end event, such as a close following the error.
        _engine.Frames(3);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Connecting_again_closes_the_old_connection_whose_close_still_reaches_the_callbacks()
    {
        _client.connect(_server.Url("echo"));
        WaitFor("open");
        _client.connect(_server.Url("echo"));
        // The new open and the old close may come in either order, so the wait asks for both.
        _engine.FramesUntil(() => _events.Count(e => e == "open") == 2 && _events.Contains("close:1000:"), "the new open and the old close");
        Assert.True(_client.IsOpen);
        _client.Send("new");
        WaitFor("text:new");
        // One close for two opens shows that only the old connection ended.
        Assert.Equal(1, _events.Count(e => e.StartsWith("close")));
    }

    [Theory]
    [InlineData("ws://no-such-host.invalid/")]
    [InlineData("tls")]
    public void A_connection_that_cannot_open_reports_an_error_and_no_open(string url)
    {
        using var tls = new WsServer(tls: true);
        // The server's port is known only at run time, so the row holds a marker that is swapped
        // for the real address here.
        if (url == "tls") url = tls.Url("echo");
        _client.connect(url);
        _engine.FramesUntil(() => _events.Count > 0, "the error event");
        _engine.Frames(3);
        Assert.Equal(new[] { "error:message" }, _events);
        // In the "tls" row this shows that the handshake failed before the server accepted a
        // WebSocket.
        Assert.Empty(tls.Connections);
    }

    [Fact]
    public void After_clear_a_message_already_on_its_way_calls_nothing()
    {
        _client.connect(_server.Url("late"));
        WaitFor("open");
        _server.LateGate.SetResult();
        // Waits without pumping frames, so the message stays in the inbox. Calling clear at that
        // moment tests the case where delivery is already scheduled, which the ten frames then try
        // to carry out.
        NetWait.Until(() => MainThread.Pending > 0, "the late message to reach the main thread's inbox");
        _client.clear();
        _engine.Frames(10);
        Assert.Equal(new[] { "open" }, _events);
    }

    [Theory]
    [InlineData(true, "error:message")]
    [InlineData(false, "error:null")]
    public void An_error_event_carries_the_message_or_the_text_null(bool withException, string expected)
    {
        // Called directly, so the event is recorded at once and no frames are needed.
        _client.HandleError(withException ? new IOException("gone") : null);
        Assert.Equal(new[] { expected }, _events);
    }

    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("not a url")]
    public void Only_ws_and_wss_addresses_are_accepted(string url) =>
        Assert.Contains("ws://", Assert.Throws<ArgumentException>(() => _client.connect(url)).Message);

    [Fact]
    public void A_configured_proxy_with_credentials_tunnels_the_connection_and_the_password_is_never_logged()
    {
        const string password = "pr0xy-Secret-91";
        using var proxy = new ConnectProxy("gamer", password);
        NetSettings.WebSocketProxy = new WebProxy(proxy.Address) { Credentials = new NetworkCredential("gamer", password) };
        _client.connect(_server.Url("echo"));
        WaitFor("open");
        _client.Send("through");
        WaitFor("text:through");
        // The tunnel's target must be the WebSocket server's own host and port, which proves that
        // the connection didn't bypass the proxy.
        Assert.Equal(new[] { $"127.0.0.1:{new Uri(_server.Url("echo")).Port}" }, proxy.Tunnels);
        Assert.DoesNotContain(_engine.Log, e => e.Message.Contains(password));
    }
}
