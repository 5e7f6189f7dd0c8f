/*
 * Runs the networking clients against TLS servers on loopback whose certificates differ in issuer,
 * name or dates. WithEngine starts an engine with or without the test's root in its settings, runs
 * the test body and shuts everything down again. The two WebSocket tests share the Cases table,
 * while the last test sends web requests, HTTP calls and the relay to servers sharing one
 * certificate. A null reason means that the connection must succeed; otherwise the text must turn
 * up in the log or the error.
 */
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qpnt.Desktop.Hosting;
using Qpnt.Samples.GameServer;

namespace Qpnt.Shell.Tests.Net;

/// <summary>
/// Servers on loopback with certificates the test makes: a refusal says why in both WebSocket
/// clients, and the roots file the user names is trusted by web requests (downloads, images,
/// updates), HTTP calls, both WebSocket clients and the relay, the standard checks staying.
/// </summary>
public sealed class TrustedRootsTests : IDisposable
{
    private readonly TestCertificates _certificates = new();
    private ShellEngine? _engine;

    /// <summary>
    /// Valid only inside the action passed to WithEngine, which sets the field before running it
    /// and disposes the engine afterwards.
    /// </summary>
    private ShellEngine Engine => _engine!;

    public void Dispose() => _certificates.Dispose();

    /// <summary>Runs <paramref name="test"/> with an engine that trusts the test's root or not, ended on the test's own thread.</summary>
    private void WithEngine(bool trustRoot, Action test)
    {
        // The engine is built per call because the roots file is part of its start-up settings.
        // Null stands for a user who named no file.
        _engine = new ShellEngine(configure: s => s with { TrustedRootsFile = trustRoot ? _certificates.RootPem : null });
        try
        {
            test();
        }
        finally
        {
            // Clear comes before the frames so that callbacks still on their way can run out while
            // the engine exists. The finally block does this even when an assertion fails.
            WebSocketClient.Clear();
            _engine.Frames(3);
            _engine.Dispose();
        }
    }

    public static TheoryData<string, bool, string?> Cases => new()
    {
        // server certificate, the test's root trusted, the reason of the refusal (null: accepted)
        { "valid", true, null },
        { "valid", false, "its root is not trusted" },
        { "other-root", true, "its root is not trusted" },
        { "wrong-name", true, "it is not made out to '127.0.0.1' (RemoteCertificateNameMismatch)" },
        { "expired", true, "it has expired or is not valid yet (NotTimeValid)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_awaiting_client_connects_or_logs_why_the_certificate_was_refused(string certificate, bool trustRoot, string? reason)
    {
        using var server = new WsServer(certificate: _certificates.Server(certificate));
        WithEngine(trustRoot, () =>
        {
            // Only rows with a reason declare that errors are expected; an accepted certificate
            // has none to announce.
            Engine.ExpectErrors = reason is not null;
            var connected = new List<bool>();
            WebSocketClient.Connect(server.Url("echo"), connected.Add);
            Engine.FramesUntil(() => connected.Count > 0, "the connect callback");
            // The callback runs in both outcomes and carries the result. Single also fails if it
            // was called twice.
            Assert.Equal(reason is null, connected.Single());
            if (reason is null)
            {
                // Closed while the server still runs.
                var closed = false;
                WebSocketClient.Close(1000, "", () => closed = true);
                Engine.FramesUntil(() => closed, "the close");
                return;
            }
            var line = Engine.Lines(LogLevel.Error)[0];
            // The prefix is matched exactly as the client logs it, spelling included. The specific
            // reason follows the general text and is checked separately below.
            Assert.StartsWith("WebSocketClent._Connect:Unable to connect to the remote server: The server's certificate was refused: ", line);
            Assert.Contains(reason, line);
        });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_event_client_opens_or_reports_the_error_with_the_reason_in_the_log(string certificate, bool trustRoot, string? reason)
    {
        using var server = new WsServer(certificate: _certificates.Server(certificate));
        WithEngine(trustRoot, () =>
        {
            var events = new List<string>();
            var client = new WebSocketClient2 { OnOnOpen = () => events.Add("open"), OnOnError = e => events.Add("error:" + e) };
            try
            {
                client.connect(server.Url("echo"));
                Engine.FramesUntil(() => events.Count > 0, "open or error");
            }
            finally
            {
                // Runs after success and failure alike, before WithEngine disposes the engine. The
                // assertions below use only the recorded events and the log.
                client.clear();
            }
            if (reason is null)
            {
                Assert.Equal("open", events.Single());
                return;
            }
            // The error event is checked by its prefix alone, since the reason is looked for in a
            // warning line. Single shows that no "open" came before it.
            Assert.StartsWith("error:", events.Single());
            Assert.Contains(Engine.Lines(LogLevel.Warning), l => l.StartsWith("WebSocketClient2: ", StringComparison.Ordinal) && l.Contains(reason));
        });
    }

    [Theory]
    [InlineData("valid", null)]
    [InlineData("expired", "NotTimeValid")]
    [InlineData("wrong-name", "RemoteCertificateNameMismatch")]
    public void Web_requests_HTTP_calls_and_the_relay_trust_the_named_root_and_keep_the_standard_checks(string certificate, string? reason)
    {
        // Both servers present this same certificate, so the three kinds of client are judged on
        // equal terms.
        var server = _certificates.Server(certificate);
        using var web = LoopbackServer.Start(app => app.MapGet("/tip", () => "tip of the day"), certificate: server);
        using var scores = CheckingScores.Start(certificate: server);
        WithEngine(trustRoot: true, () =>
        {
            Engine.ExpectErrors = reason is not null;

            // Downloads, pictures and updates all go through the engine's web requests.
            var request = WebRequest.Get(web.Url("tip").ToString());
            Engine.FramesUntil(() => request.IsDone, "the web request");
            Assert.Equal(reason is null, request.Succeeded);
            if (reason is null) Assert.Equal("tip of the day", request.Text);
            else Assert.Contains(reason, request.Error);

            Util_Http.HttpRsp? answer = null;
            var answered = false;
            // The tuple assignment stores the response and the flag together. The flag is what
            // ends the wait, because the response itself may be null after a refusal.
            Util_Http.PostCall(new Util_Http.HttpReq { url = web.Url("tip").ToString(), data = [], callback = r => (answer, answered) = (r, true) });
            Engine.FramesUntil(() => answered, "the HTTP call");
            // The route is mapped for GET only, so a POST is answered with 405. That status can
            // come only from the server, so it proves that the certificate was accepted; a refused
            // connection has no code.
            Assert.Equal(reason is null ? 405 : null, answer?.code);
            if (reason is not null) Assert.Contains(Engine.Lines(LogLevel.Error), l => l.Contains(reason));

            using var relay = new GrpcRelay();
            CheckingScores.ExpectedToken = "t";
            var map = new Dictionary<string, string?>
            {
                ["x-auth-token"] = "t", ["ip"] = "127.0.0.1", ["port"] = scores.Port.ToString(),
                ["msg"] = new SubmitScoreRequest { Player = "ana", Score = 420 }.ToByteString().ToBase64(),
            }.ToList();
            // Blocks the test's thread until the relay has answered, so no frames run during this
            // call.
            var relayed = relay.CallAsync("/qpnt.scores.Scores/SubmitScore", map).GetAwaiter().GetResult();
            // A refusal comes back as text in the relay's answer and not as an exception, so both
            // outcomes are read from the same string.
            if (reason is null) Assert.Contains("\"msg\"", relayed);
            else Assert.Contains(reason, relayed);
        });
    }
}
