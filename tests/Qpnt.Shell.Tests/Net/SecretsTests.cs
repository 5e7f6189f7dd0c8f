/*
 * Sends a sign-in token through a relayed gRPC call and a proxy password through a tunnelled
 * WebSocket, then searches the engine's log for both. The services run on loopback, and pumped
 * frames carry the relay's answer and the socket events back to the test. Both paths must have
 * done their work before the log is searched, or finding nothing would prove nothing.
 */
using System.Net;
using daFramework;
using Google.Protobuf;
using Qpnt.Desktop.Hosting;
using Qpnt.Samples.GameServer;

namespace Qpnt.Shell.Tests.Net;

/// <summary>With every log level on, neither the player's sign-in token nor the proxy password reaches the log.</summary>
public sealed class SecretsTests : IDisposable
{
    private const string Token = "tok-7f3a-secret-signin";
    private const string Password = "pr0xy-pass-secret";

    public void Dispose()
    {
        NetSettings.WebSocketProxy = null;
        GrpcClient.Reset();
        GrpcClientJava.Reset();
        daNative.RemoveListener("grpc");
    }

    [Fact]
    public void A_relayed_call_and_a_proxied_WebSocket_log_no_secret()
    {
        using var grpc = CheckingScores.Start();
        using var ws = new WsServer();
        using var proxy = new ConnectProxy("gamer", Password);
        // Using declarations are disposed in reverse order, so the engine goes first, then this
        // bridge, and the servers last.
        using var host = RelayBridge.Install(new GrpcRelay(allowPlainTextOnLoopback: true));
        using var engine = new ShellEngine();
        new SceneObject("daNative").AddComponent<daNative>();
        var events = new List<string>();
        string? answer = null;

        GrpcClient.Reset();
        GrpcClientJava.Init();
        CheckingScores.ExpectedToken = Token;
        GrpcClient.IP = "127.0.0.1";
        GrpcClient.Port = grpc.Port;
        GrpcClient.head_token = Token;
        GrpcClientJava.GrpcToNative("/qpnt.scores.Scores/SubmitScore", new SubmitScoreRequest { Score = 10 }.ToByteString().ToBase64(), a => answer = a);

        NetSettings.WebSocketProxy = new WebProxy(proxy.Address) { Credentials = new NetworkCredential("gamer", Password) };
        var client = new WebSocketClient2 { OnOnMessage = events.Add, OnOnOpen = () => events.Add("open") };
        client.connect(ws.Url("echo"));
        // Both paths run at once and may finish in either order, so the wait needs both results.
        engine.FramesUntil(() => events.Contains("open") && answer is not null, "the relayed answer and the open connection");
        client.Send("hi");
        engine.FramesUntil(() => events.Contains("hi"), "the echo through the proxy");
        client.clear();
        engine.Frames(3);

        // Score 10 gives rank 10 / 10 = 1, so the call got past the token check. With a used
        // tunnel and a log that isn't empty, the last assertion has something real to search.
        Assert.Equal(1, SubmitScoreReply.Parser.ParseFrom(Convert.FromBase64String(answer!)).Rank);
        Assert.NotEmpty(proxy.Tunnels);
        Assert.NotEmpty(engine.Log);
        Assert.DoesNotContain(engine.Log, e => e.Message.Contains(Token) || e.Message.Contains(Password));
    }
}
