/*
 * Follows an RPC from GrpcClientJava through a host bridge and back by way of daNative. Some tests
 * install RecordingBridge and play the host themselves with SendToGame; the others install
 * RelayBridge, whose GrpcRelay calls a CheckingScores server. An answer names only its method, not
 * its call, so matching rests on order, and several tests probe that. The client settings are
 * static: Start resets them, so a test sets its own after Start, and Dispose resets them again.
 */
using daFramework;
using Google.Protobuf;
using Qpnt.Desktop.Hosting;
using Qpnt.Samples.GameServer;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Net;

/// <summary>RPC relayed through the host: FIFO matching per method, "null" answers, and the desktop host's real gRPC call.</summary>
public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// A gRPC path has the form /package.Service/Method; the bad-method row below passes the bare
    /// method name instead.
    /// </summary>
    private const string Submit = "/qpnt.scores.Scores/SubmitScore";
    /// <summary>
    /// Holds "name=answer" in the order the callbacks ran, so one comparison checks both matching
    /// and order.
    /// </summary>
    private readonly List<string> _answers = new();
    private IDisposable? _host;
    private ShellEngine? _engine;
    private daNative? _bridge;

    private ShellEngine Engine => _engine!;

    private void Start(IDisposable host)
    {
        // The caller has already installed the bridge while evaluating the argument. The engine
        // must exist before the scene object is made, and the object's name is the one RelayBridge
        // addresses its answers to.
        _host = host;
        _engine = new ShellEngine();
        _bridge = new SceneObject("daNative").AddComponent<daNative>();
        GrpcClient.Reset();
        GrpcClientJava.Reset();
        GrpcClientJava.Init();
    }

    // Relays over plain text to the scores server on this machine, the game sending the token it expects.
    private void RelayTo(int port, string token)
    {
        // Start comes first because it resets GrpcClient, which would wipe the address and token
        // set below.
        Start(RelayBridge.Install(new GrpcRelay(allowPlainTextOnLoopback: true)));
        CheckingScores.ExpectedToken = token;
        GrpcClient.IP = "127.0.0.1";
        GrpcClient.Port = port;
        GrpcClient.head_token = token;
    }

    public void Dispose()
    {
        GrpcClient.Reset();
        GrpcClientJava.Reset();
        daNative.RemoveListener("grpc");
        // The engine goes before the host bridge it may still call. Both are null if a test failed
        // before Start.
        _engine?.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// A null reference would be recorded as "first=", so the rows expecting "first=null" require
    /// the text "null".
    /// </summary>
    private Action<string> Answer(string name) => a => _answers.Add(name + "=" + a);

    /// <summary>
    /// The second row answers n before m, so order counts only within a method. The third shows
    /// that an error outweighs a message, the fourth that a missing message gives "null", and the
    /// last that a surplus answer is dropped.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Matching => new()
    {
        // calls (method:name), answers (JSON members after "key":"grpc", with ' for "), callback results
        { ["m:first", "m:second"], ["'method':'m','msg':'A'", "'method':'m','msg':'B'"], ["first=A", "second=B"] },
        { ["m:first", "n:other"], ["'method':'n','msg':'N'", "'method':'m','msg':'M'"], ["other=N", "first=M"] },
        { ["m:first"], ["'method':'m','error':'down','msg':'A'"], ["first=null"] },
        { ["m:first"], ["'method':'m'"], ["first=null"] },
        { ["m:first"], ["'method':'m','msg':'A'", "'method':'m','msg':'B'"], ["first=A"] },
    };

    [Theory]
    [MemberData(nameof(Matching))]
    public void Answers_go_to_the_waiting_callbacks_of_their_method_first_in_first_out(string[] calls, string[] answers, string[] expected)
    {
        Start(RecordingBridge.Install());
        Engine.ExpectErrors = true;
        foreach (var call in calls)
        {
            var (method, name) = (call.Split(':')[0], call.Split(':')[1]);
            GrpcClientJava.GrpcToNative(method, "req", Answer(name));
        }
        Engine.Frames();
        // Turns 'method':'m','msg':'A' into {"key":"grpc","method":"m","msg":"A"}.
        foreach (var a in answers) _bridge!.SendToGame("{\"key\":\"grpc\"," + a.Replace('\'', '"') + "}");
        Engine.Frames();
        Assert.Equal(expected, _answers);
        var errors = Engine.Lines(LogLevel.Error);
        // Only the row with an error member logs anything; a missing message and a surplus answer
        // stay silent.
        Assert.Equal(answers.Any(a => a.Contains("error")) ? new[] { "m:down" } : [], errors);
    }

    [Fact]
    public void An_answer_for_a_method_never_called_is_logged_and_ignored()
    {
        Start(RecordingBridge.Install());
        Engine.ExpectErrors = true;
        _bridge!.SendToGame("""{"key":"grpc","method":"/x.Y/Z","msg":"A"}""");
        Engine.Frames();
        // Unlike a surplus answer for a method that was called, an unknown method is reported.
        Assert.Equal(new[] { "No Grpc Listener :/x.Y/Z" }, Engine.Lines(LogLevel.Error));
        Assert.Empty(_answers);
    }

    [Fact]
    public void The_request_carries_the_eleven_headers_then_the_default_gateway_and_the_message()
    {
        Start(RecordingBridge.Install());
        GrpcClient.head_uid = 7;
        GrpcClientJava.GrpcToNative(Submit, "cmVx", Answer("a"));
        Engine.Frames();
        // Other keys are filtered out, and Single also proves that one call sends one grpc
        // message.
        var (key, method, map, _) = RecordingBridge.Sent.Single(s => s.Key == "grpc");
        Assert.Equal(Submit, method);
        // Headers that were not set still travel, with empty values, and Uid shows the 7 set
        // above.
        Assert.Equal("region=;os=;Uid=7;tz=8;did=;lang=;x-auth-token=;appsflyer-id=;version=;pkg=com.veltrano.quillpoint;idfa=;" +
            "ip=gateway.quillpoint.veltrano.com;port=443;msg=cmVx", map);
    }

    [Fact]
    public void A_relayed_call_reaches_a_real_gRPC_server_with_every_header_and_answers_in_base64()
    {
        using var server = CheckingScores.Start();
        // A token made anew for each run cannot occur in the log by chance, which gives the last
        // assertion its meaning.
        RelayTo(server.Port, "tok-" + Guid.NewGuid().ToString("N"));
        // Larger than a 32-bit integer can hold, so a narrowing on the way would show.
        GrpcClient.head_uid = 123456789012;
        GrpcClient.head_version = "1.4.2";
        var request = new SubmitScoreRequest { Player = "ana", Score = 420 }.ToByteString().ToBase64();
        GrpcClientJava.GrpcToNative(Submit, request, Answer("a"));
        Engine.FramesUntil(() => _answers.Count > 0, "the relayed answer");
        // The range skips the "a=" that Answer puts in front. The server's rank is a tenth of the
        // score, so 420 gives 42.
        var reply = SubmitScoreReply.Parser.ParseFrom(Convert.FromBase64String(Assert.Single(_answers)[2..]));
        Assert.Equal(42, reply.Rank);
        // The queue is static and may hold calls of earlier tests, so only the newest entry is
        // read.
        var headers = Assert.Single(CheckingScores.Headers.TakeLast(1));
        // Names arrive in lower case, Uid as uid, and empty values must arrive as empty headers
        // rather than be left out.
        foreach (var (name, value) in new[] { ("uid", "123456789012"), ("tz", "8"), ("version", "1.4.2"), ("pkg", "com.veltrano.quillpoint"), ("region", ""), ("idfa", "") })
            Assert.Equal(value, headers[name]);
        Assert.DoesNotContain(Engine.Log, e => e.Message.Contains(CheckingScores.ExpectedToken));
    }

    [Fact]
    public void Relayed_calls_of_one_method_are_answered_in_the_order_made_however_long_each_takes()
    {
        using var server = CheckingScores.Start();
        RelayTo(server.Port, "right");
        Engine.ExpectErrors = true;
        // Slow first, refused at once second, quicker third: each caller must get its own answer.
        var calls = new[] { ("slow", "wait 600", 10), ("refused", "refuse", 20), ("quick", "wait 150", 30), ("instant", "ana", 40) };
        // All four calls share one method. Were quick's answer passed on before slow's, the slow
        // callback would receive it.
        foreach (var (name, player, score) in calls)
            GrpcClientJava.GrpcToNative(Submit, new SubmitScoreRequest { Player = player, Score = score }.ToByteString().ToBase64(), Answer(name));
        Engine.FramesUntil(() => _answers.Count == calls.Length, "four relayed answers");
        string Rank(string answer) => answer == "null" ? "null" : SubmitScoreReply.Parser.ParseFrom(Convert.FromBase64String(answer)).Rank.ToString();
        // Scores 10, 30 and 40 give ranks 1, 3 and 4, so each number proves whose answer it is;
        // the refused call keeps its place in the order with "null".
        Assert.Equal(new[] { "slow=1", "refused=null", "quick=3", "instant=4" },
            _answers.Select(a => a.Split('=', 2)).Select(p => p[0] + "=" + Rank(p[1])));
        Assert.Contains("refused at once", Assert.Single(Engine.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// The second row goes out unchanged and unlisted, which tells the receiver not to decode its
    /// %41 into an A. In the last row both values need encoding, and the list names them with a
    /// comma between.
    /// </summary>
    [Theory]
    [InlineData("Living-room PC", "English", "Living-room PC", "English", null)]
    [InlineData("100%41 sure", "English", "100%41 sure", "English", null)]
    [InlineData("Wohnzimmer-PC 客厅", "English", "Wohnzimmer-PC%20%E5%AE%A2%E5%8E%85", "English", "did")]
    [InlineData("tab\there", "Français", "tab%09here", "Fran%C3%A7ais", "did,lang")]
    public void A_header_value_that_is_no_printable_ASCII_goes_percent_encoded_under_its_own_name_and_is_listed(
        string device, string language, string sentDevice, string sentLanguage, string? listed)
    {
        using var server = CheckingScores.Start();
        RelayTo(server.Port, "right");
        GrpcClient.head_did = device;
        GrpcClient.head_lang = language;
        // Empties what earlier tests left in the static queue, so the entry taken below belongs to
        // this call.
        while (CheckingScores.Headers.TryDequeue(out _)) { }
        GrpcClientJava.GrpcToNative(Submit, new SubmitScoreRequest { Player = "ana", Score = 420 }.ToByteString().ToBase64(), Answer("a"));
        Engine.FramesUntil(() => _answers.Count > 0, "the relayed answer");
        Assert.NotEqual("a=null", Assert.Single(_answers));
        Assert.True(CheckingScores.Headers.TryDequeue(out var headers));
        // A missing list header reads as null, which is what the rows with plain values expect.
        Assert.Equal((sentDevice, sentLanguage, listed), (headers["did"], headers["lang"], headers.GetValueOrDefault(GrpcRelay.EncodedHeadersName)));
    }

    /// <summary>
    /// The tls and plain-refused rows both forbid plain text; the first meets a self-signed
    /// certificate, the second a server without TLS. The empty text matches any message, so that
    /// row checks only that one error is logged.
    /// </summary>
    [Theory]
    [InlineData("token", true, "Unauthenticated")]
    [InlineData("tls", false, "SSL")]
    [InlineData("plain-refused", false, "")]
    [InlineData("bad-method", true, "is not a gRPC method path")]
    public void A_failed_relayed_call_answers_null_and_logs_the_error(string fault, bool plainOnLoopback, string logged)
    {
        using var server = CheckingScores.Start(tls: fault == "tls");
        Start(RelayBridge.Install(new GrpcRelay(plainOnLoopback)));
        CheckingScores.ExpectedToken = "right";
        GrpcClient.IP = "127.0.0.1";
        GrpcClient.Port = server.Port;
        GrpcClient.head_token = fault == "token" ? "wrong" : "right";
        GrpcClientJava.GrpcToNative(fault == "bad-method" ? "SubmitScore" : Submit, "", Answer("a"));
        Engine.ExpectErrors = true;
        Engine.FramesUntil(() => _answers.Count > 0, "the relayed answer");
        // A failure must still answer: a callback left waiting would take the answer meant for the
        // next call of its method.
        Assert.Equal(new[] { "a=null" }, _answers);
        var error = Assert.Single(Engine.Lines(LogLevel.Error));
        Assert.Contains(logged, error, StringComparison.OrdinalIgnoreCase);
    }
}
