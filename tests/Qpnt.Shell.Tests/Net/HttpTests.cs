/*
 * Sends calls through Util_Http to a server in the same process and runs engine frames on the test
 * thread until the outcome shows. Callbacks made by Req add to _answers, with the thread and frame
 * phase seen at that moment; failures are read from the engine's log instead. Nothing arrives
 * unless frames run, so each test first makes its calls, then waits with WaitAnswers or
 * FramesUntil, and only then asserts.
 */
using HttpReq = Util_Http.HttpReq;
using HttpRsp = Util_Http.HttpRsp;
using System.Text;

namespace Qpnt.Shell.Tests.Net;

/// <summary>Util_Http against a real Kestrel server: answers on the main thread through the scheduler's delayed calls.</summary>
public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// Asynchronous continuations keep SetResult from running the server's waiting route on the
    /// test thread.
    /// </summary>
    private readonly TaskCompletionSource _slowGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer _server;
    private readonly ShellEngine _engine = new();
    private readonly List<(HttpRsp? Rsp, bool MainThread, FramePhase Phase)> _answers = new();

    public HttpTests() => _server = HttpServer.Start(_slowGate);

    public void Dispose()
    {
        // Opened first, so a request still held in the slow route can finish before the server is
        // stopped; the Try form allows for a test that has already opened it.
        _slowGate.TrySetResult();
        _engine.Dispose();
        _server.Dispose();
    }

    private HttpReq Req(string url, byte[]? data = null, Dictionary<string, string>? head = null) => new()
    {
        url = url,
        data = data,
        head = head,
        callback = r => _answers.Add((r, MainThread.IsMainThread, EngineRuntime.Current.Phase)),
    };

    /// <summary>
    /// Waits for at least this many; tests that need an exact number assert it afterwards.
    /// </summary>
    private void WaitAnswers(int count) => _engine.FramesUntil(() => _answers.Count >= count, count + " HTTP answers");

    /// <summary>
    /// The routes for 404 and 201 do write a body, yet null is expected: of the codes listed, only
    /// 200 hands its body to the callback.
    /// </summary>
    public static TheoryData<string, string, int, string?> Answers => new()
    {
        { "GET", "text", 200, "hello" },
        { "GET", "gzip", 200, "packed body" },
        { "GET", "missing", 404, null },
        { "GET", "created", 201, null },
        { "POST", "nocontent", 204, null },
        { "POST", "echo", 200, "text/plain; charset=utf-8|v1|ping" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Status_and_body_arrive_on_the_main_thread_in_the_delayed_call_pass(string verb, string path, int code, string? body)
    {
        var req = Req(_server.Url(path).ToString(), Encoding.UTF8.GetBytes("ping"),
            new() { ["Content-Type"] = "text/plain; charset=utf-8", ["X-Game"] = "v1" });
        if (verb == "GET") Util_Http.GetCall(req);
        else Util_Http.PostCall(req);
        // No frame has run since the call, so even a reply that is already here must not have been
        // delivered.
        Assert.Empty(_answers);
        WaitAnswers(1);
        var (rsp, onMain, phase) = Assert.Single(_answers);
        Assert.NotNull(rsp);
        Assert.Equal(code, rsp.code);
        Assert.Equal(body, rsp.data is null ? null : Encoding.UTF8.GetString(rsp.data));
        Assert.True(onMain);
        Assert.Equal(FramePhase.Update, phase);
    }

    [Fact]
    public void A_slow_answer_keeps_the_frames_running_and_arrives_when_the_server_replies()
    {
        Util_Http.GetCall(Req(_server.Url("slow").ToString()));
        Util_Http.GetCall(Req(_server.Url("text").ToString()));
        WaitAnswers(1);
        // The slow call was made first but must not hold back the second. Five more frames show
        // that it stays unanswered while its gate is shut.
        _engine.Frames(5);
        Assert.Equal("hello", Encoding.UTF8.GetString(Assert.Single(_answers).Rsp!.data!));
        _slowGate.SetResult();
        WaitAnswers(2);
        Assert.Equal("slow", Encoding.UTF8.GetString(_answers[1].Rsp!.data!));
    }

    [Theory]
    [InlineData("http://no-such-host.invalid/x", "[HTTPError]http://no-such-host.invalid/x")]
    [InlineData("tls", "[HTTPError]")]
    public void A_post_without_an_HTTP_answer_logs_HTTPError_and_calls_back_with_null(string url, string logged)
    {
        using var tls = HttpServer.Start(tls: true);
        // The port is known only at run time, so the row holds a marker. The server's certificate
        // is self-signed, so the handshake fails and there is no HTTP answer.
        if (url == "tls") url = tls.Url("text").ToString();
        _engine.ExpectErrors = true;
        Util_Http.PostCall(Req(url, [1]));
        WaitAnswers(1);
        Assert.Null(Assert.Single(_answers).Rsp);
        var errors = _engine.Lines(LogLevel.Error);
        Assert.StartsWith(logged, errors[0]);
        Assert.EndsWith(url, errors[0]);
        // The failure logs two error lines, and the first carries the address.
        Assert.Equal(2, errors.Length);
    }

    [Theory]
    [InlineData("GET", "http://no-such-host.invalid/x", "HttpRequestException")]
    [InlineData("GET", "tls", "SSL")]
    [InlineData("POST", "header", "Misused header name")]
    [InlineData("GET", "not an address", "is not an absolute http or https address")]
    [InlineData("POST", "ftp://127.0.0.1/x", "is not an absolute http or https address")]
    public void Other_failures_are_logged_and_call_nothing_back(string verb, string url, string logged)
    {
        using var tls = HttpServer.Start(tls: true);
        if (url == "tls") url = tls.Url("text").ToString();
        // Authorization belongs to the request, and .NET refuses it among the headers of a body
        // with the message "Misused header name".
        var head = url == "header" ? new Dictionary<string, string> { ["Authorization"] = "no body header" } : null;
        if (url == "header") url = _server.Url("echo").ToString();
        _engine.ExpectErrors = true;
        if (verb == "GET") Util_Http.GetCall(Req(url, head: head));
        else Util_Http.PostCall(Req(url, [1], head));
        // No callback will come to wait for, so the log line marks the end of the call; three
        // further frames give an unwanted callback the chance to show.
        _engine.FramesUntil(() => _engine.Lines(LogLevel.Error).Length > 0, "the failure's log line");
        _engine.Frames(3);
        Assert.Empty(_answers);
        Assert.Contains(logged, Assert.Single(_engine.Lines(LogLevel.Error)), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_thousand_concurrent_calls_all_answer_on_the_main_thread()
    {
        var seen = new List<string>();
        var offMain = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Built without Req, so that each callback notes its own body and counts any run off
            // the main thread.
            Util_Http.GetCall(new HttpReq
            {
                url = _server.Url("n/" + i).ToString(),
                callback = r =>
                {
                    if (!MainThread.IsMainThread) offMain++;
                    seen.Add(Encoding.UTF8.GetString(r!.data!));
                },
            });
        }
        _engine.FramesUntil(() => seen.Count >= 1000, "1000 answers");
        _engine.Frames(2);
        Assert.Equal(0, offMain);
        // Replies may come in any order, so both sides are sorted as text. Comparing the full
        // lists finds lost, doubled and mixed-up answers, and the two extra frames let late
        // duplicates in.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i.ToString()).Order(), seen.Order());
    }

    [Fact]
    public void The_shared_client_decodes_gzip_and_validates_certificates_the_standard_way()
    {
        // Reading the property twice must give one instance, not a new client for each call.
        Assert.Same(Util_Http.Client, Util_Http.Client);
        Assert.True(Util_Http.Handler.AutomaticDecompression.HasFlag(System.Net.DecompressionMethods.GZip));
        // The standard checks with the user's extra roots (TrustedRootsTests).
        Assert.Same(TrustedRoots.Callback, Util_Http.Handler.SslOptions.RemoteCertificateValidationCallback);
    }
}
