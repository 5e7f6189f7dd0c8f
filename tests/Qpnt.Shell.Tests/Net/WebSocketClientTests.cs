/*
 * Exercises the static WebSocketClient, whose connection and receive loop are shared by all
 * callers. A test connects through the helper, starts the loop with ReceviceMsg and pumps frames
 * until buffers or callbacks arrive. Dispose clears the client before the engine and server go,
 * because the static state would otherwise outlive the test. State is compared as the number of a
 * WebSocketState value: 0 is None, 2 is Open, and 4 to 6 are CloseReceived, Closed and Aborted.
 */
using System.Net.WebSockets;
using System.Text;

namespace Qpnt.Shell.Tests.Net;

/// <summary>The static WebSocket client against a real Kestrel server: fixed 1024-byte buffers, main-thread callbacks.</summary>
public sealed class WebSocketClientTests : IDisposable
{
    private readonly WsServer _server = new();
    private readonly ShellEngine _engine = new();
    private readonly List<byte[]> _received = new();
    private readonly List<bool> _connected = new();

    public void Dispose()
    {
        WebSocketClient.Clear();
        _engine.Frames(3);
        _engine.Dispose();
        _server.Dispose();
    }

    private void Connect(string path)
    {
        // Success off the main thread is recorded as false, so a single list covers both the
        // result and the thread.
        WebSocketClient.Connect(_server.Url(path), ok => _connected.Add(ok && MainThread.IsMainThread));
        _engine.FramesUntil(() => _connected.Count > 0, "the connect callback");
    }

    /// <summary>
    /// Copies the bytes from "from" up to but not including "to" into a new 1024-byte array. The
    /// range may hold at most 1024 bytes, and the rest stays zero.
    /// </summary>
    private static byte[] Padded(byte[] data, int from, int to)
    {
        var buffer = new byte[1024];
        Array.Copy(data, from, buffer, 0, to - from);
        return buffer;
    }

    [Fact]
    public void Without_a_connection_sends_and_close_do_nothing_and_log_nothing()
    {
        var closed = false;
        WebSocketClient.SendMsgText("x");
        WebSocketClient.SendMsgBytes([1]);
        WebSocketClient.ReceviceMsg(_received.Add);
        WebSocketClient.Close(1000, "", () => closed = true);
        _engine.Frames(3);
        // The close callback is skipped when there is nothing to close, so a caller can't rely on
        // it without a connection.
        Assert.False(closed);
        Assert.Equal(0, WebSocketClient.State);
        Assert.False(WebSocketClient.IsRecevice);
        Assert.DoesNotContain(_engine.Log, e => e.Message.Contains("WebSocket") || e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_echoed_message_arrives_as_one_zero_padded_1024_byte_buffer(bool text)
    {
        Connect("echo");
        Assert.Equal(new[] { true }, _connected);
        Assert.Equal(2, WebSocketClient.State);
        // A buffer delivered off the main thread is replaced by an empty array, which can't equal
        // the padded one expected below.
        WebSocketClient.ReceviceMsg(b => _received.Add(MainThread.IsMainThread ? b : []));
        if (text) WebSocketClient.SendMsgText("héllo");
        else WebSocketClient.SendMsgBytes([9, 8, 7]);
        _engine.FramesUntil(() => _received.Count > 0, "the echo");
        // "héllo" takes 6 bytes in UTF-8 because é needs two, so 1018 zeros follow it. The
        // callback isn't told the length.
        var expected = text ? Encoding.UTF8.GetBytes("héllo") : [9, 8, 7];
        Assert.Equal(Padded(expected, 0, expected.Length), Assert.Single(_received));
        Assert.True(WebSocketClient.IsRecevice);
    }

    [Fact]
    public void A_3000_byte_message_arrives_as_three_buffers_the_last_zero_padded()
    {
        Connect("big");
        WebSocketClient.ReceviceMsg(_received.Add);
        _engine.FramesUntil(() => _received.Count >= 3, "three buffers");
        // 3000 bytes split into 1024 + 1024 + 952, which leaves 72 zeros in the last buffer.
        // Nothing in the buffers marks where the message ends.
        Assert.Equal([Padded(WsServer.Big, 0, 1024), Padded(WsServer.Big, 1024, 2048), Padded(WsServer.Big, 2048, 3000)], _received);
    }

    [Fact]
    public void A_second_ReceviceMsg_redirects_the_running_loop()
    {
        var first = new List<byte[]>();
        Connect("echo");
        WebSocketClient.ReceviceMsg(first.Add);
        WebSocketClient.ReceviceMsg(_received.Add);
        WebSocketClient.SendMsgText("a");
        _engine.FramesUntil(() => _received.Count > 0, "the echo");
        // Sent only after the first echo has arrived, so the loop has gone round once and must
        // still use the second callback.
        WebSocketClient.SendMsgText("b");
        _engine.FramesUntil(() => _received.Count > 1, "the second echo");
        Assert.Empty(first);
        Assert.Equal(new[] { (byte)'a', (byte)'b' }, _received.Select(b => b[0]));
        // One loop: one "waiting" line per receive, and no receive failed.
        Assert.Equal(3, _engine.Lines(LogLevel.Info).Count(l => l == "=====================_ReceviceMsg"));
    }

    [Fact]
    public void Connecting_again_closes_the_old_connection_normally_and_leaves_the_new_one_open()
    {
        Connect("echo");
        // The helper waits until the list isn't empty, so the earlier result has to go or the
        // second call would return at once.
        _connected.Clear();
        Connect("echo");
        Assert.Equal(new[] { true }, _connected);
        NetWait.Until(() => !_server.CloseStatuses.IsEmpty, "the old connection's close");
        // Single shows that the server saw one close only, that of the old connection.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, Assert.Single(_server.CloseStatuses));
        _engine.Frames(3);
        WebSocketClient.ReceviceMsg(_received.Add);
        WebSocketClient.SendMsgText("still");
        _engine.FramesUntil(() => _received.Count > 0, "the echo on the new connection");
        Assert.Equal(2, WebSocketClient.State);
    }

    [Fact]
    public void Close_runs_the_handshake_calls_back_and_Clear_leaves_state_None()
    {
        var closed = 0;
        Connect("echo");
        WebSocketClient.Close(1000, "done", () => closed++);
        _engine.FramesUntil(() => closed > 0, "the close callback");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, Assert.Single(_server.CloseStatuses));
        // State is already None when the callback has run; the second half checks that Clear gets
        // there from an open connection without a close callback.
        Assert.Equal(0, WebSocketClient.State);
        _connected.Clear();
        Connect("echo");
        WebSocketClient.Clear();
        Assert.Equal(0, WebSocketClient.State);
    }

    [Theory]
    [InlineData("close", 4, 4)]
    [InlineData("drop", 5, 6)]
    public void A_server_close_or_drop_ends_the_loop_with_an_error_line(string path, int lowestState, int highestState)
    {
        _engine.ExpectErrors = true;
        Connect(path);
        WebSocketClient.ReceviceMsg(_received.Add);
        WebSocketClient.SendMsgText("x");
        _engine.FramesUntil(() => !WebSocketClient.IsRecevice, "the end of the receive loop");
        // The server's close ends a receive without data, yet its buffer is still handed on, so
        // the callback gets 1024 zeros before the loop stops. The error line comes after that.
        if (path == "close") Assert.Equal(new byte[1024], Assert.Single(_received));
        // A close leaves exactly 4. After a drop the socket may be found Closed or Aborted, so the
        // range 5 to 6 allows both.
        Assert.InRange(WebSocketClient.State, lowestState, highestState);
        Assert.StartsWith("WebSocketClient._ReceviceMsg:", _engine.Lines(LogLevel.Error)[0]);
    }

    [Fact]
    public void Sending_on_a_connection_still_opening_names_its_state()
    {
        _engine.ExpectErrors = true;
        WebSocketClient.Connect(_server.Url("echo"), _connected.Add);
        WebSocketClient.SendMsgText("too early");
        // Connect returns before the connection is open, so a send right after it is refused with
        // a log line and isn't queued for later.
        Assert.Equal(new[] { "WebSocketClient.SendMsg State:Connecting" }, _engine.Lines(LogLevel.Error));
        // Lets the pending connect finish while engine and server are still there.
        _engine.FramesUntil(() => _connected.Count > 0, "the connect callback");
    }

    [Theory]
    [InlineData("not a uri")]
    [InlineData("ws://no-such-host.invalid/")]
    [InlineData("tls")]
    public void A_connection_that_cannot_open_answers_false_and_logs(string uri)
    {
        using var tls = new WsServer(tls: true);
        if (uri == "tls") uri = tls.Url("echo");
        _engine.ExpectErrors = true;
        WebSocketClient.Connect(uri, _connected.Add);
        _engine.FramesUntil(() => _connected.Count > 0, "the connect callback");
        // A malformed address, an unknown host and a refused handshake all end in the same single
        // false, so callers learn the cause only from the log.
        Assert.Equal(new[] { false }, _connected);
        Assert.StartsWith("WebSocketClent._Connect:", _engine.Lines(LogLevel.Error)[0]);
        Assert.Empty(tls.Connections);
    }
}
