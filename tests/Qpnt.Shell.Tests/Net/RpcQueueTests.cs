/*
 * Drives the static GrpcClient and its worker, GrpcClientThread, from the test's own thread. A
 * test queues producer and callback pairs with Add; the worker runs the producers, and the replies
 * reach their callbacks only while the test pumps engine frames. NetWait.Until waits without
 * pumping, which lets a test hold replies back until it chooses to run a frame. Since client,
 * worker interval and test flag are static, the constructor and Dispose reset or restore them
 * around each test.
 */
using daFramework;
using Google.Protobuf;
using Manager;
using Qpnt.Samples.GameServer;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Net;

/// <summary>The RPC queue: producers on the worker thread one per pass, replies on the main thread in order.</summary>
public sealed class RpcQueueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the recording bridge is in place before the
    /// engine starts and before the daNative component is added.
    /// </summary>
    private readonly IDisposable _host = RecordingBridge.Install();
    private readonly ShellEngine _engine = new();
    private readonly daNative _bridge = new SceneObject("daNative").AddComponent<daNative>();
    /// <summary>
    /// Read before the constructor body shortens the interval to 5 ms, so Dispose can put the
    /// earlier value back for later tests.
    /// </summary>
    private readonly TimeSpan _interval = GrpcClientThread.PassInterval;
    private readonly bool _test = GameManager.TEST;

    public RpcQueueTests()
    {
        GrpcClient.Reset();
        GrpcClientThread.PassInterval = TimeSpan.FromMilliseconds(5);
    }

    public void Dispose()
    {
        GrpcClient.Reset();
        GrpcClientThread.PassInterval = _interval;
        GameManager.TEST = _test;
        daNative.RemoveListener("sysInfo");
        _engine.Dispose();
        _host.Dispose();
    }

    private static ScoreEntry Reply(string player) => new() { Player = player };

    [Theory]
    [InlineData("", 0, false, null, "gateway.quillpoint.veltrano.com:443")]
    [InlineData("10.0.0.7", 0, false, null, "10.0.0.7:0")]
    [InlineData("10.0.0.7", 9000, true, "test.example:7000", "10.0.0.7:9000")]
    [InlineData("", 0, true, "test.example:7000", "test.example:7000")]
    [InlineData("", 0, true, null, "gateway.quillpoint.veltrano.com:443")]
    [InlineData("", 0, false, "test.example:7000", "gateway.quillpoint.veltrano.com:443")]
    public void URL_is_the_chosen_the_stored_test_or_the_default_gateway(string ip, int port, bool test, string? stored, string expected)
    {
        GrpcClient.IP = ip;
        GrpcClient.Port = port;
        GameManager.TEST = test;
        // A null row leaves the preference unwritten, which is how test mode without a stored
        // address comes to expect the default gateway.
        if (stored is not null) Preferences.SetString("SelectIP", stored);
        Assert.Equal(expected, GrpcClient.URL);
    }

    [Fact]
    public void Init_asks_the_host_for_sysInfo_whose_answer_fills_region_and_time_zone()
    {
        GrpcClient.head_token = "secret-token";
        GrpcClient.head_uid = -42;
        GrpcClient.Init();
        // Joining the whole list pins the order of the headers as well as their values. Before the
        // host answers, the region is blank and the time zone is 8.
        Assert.Equal("region=;os=" + Device.Name + ";Uid=-42;tz=8;did=" + Device.Id + ";lang=" + Device.Language +
            ";x-auth-token=secret-token;appsflyer-id=;version=;pkg=com.veltrano.quillpoint;idfa=",
            string.Join(";", GrpcClient.grpcHeadJava.Select(e => e.Key + "=" + e.Value)));
        _engine.Frames();
        Assert.Contains(("sysInfo", "", ""), RecordingBridge.Sent.Select(s => (s.Key, s.Method, s.Map)));
        // The answer is matched by its "key"; "local" ends up in head_region and "timeZone" in
        // head_tz, which holds it as text.
        _bridge.SendToGame("""{"key":"sysInfo","local":"BR","timeZone":"-3"}""");
        _engine.Frames();
        Assert.Equal(("BR", "-3"), (GrpcClient.head_region, GrpcClient.head_tz));
        Assert.Contains("head_tz:-3", _engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void Requests_run_on_successive_worker_passes_and_answer_on_the_main_thread_in_order()
    {
        var passes = new long[3];
        var answers = new List<string>();
        GrpcClient.Init();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so the closures need their own copy. Without it
            // they could all see i as 3 and index past the end of passes.
            var n = i;
            GrpcClient.Add(() =>
            {
                // A producer run on the main thread stores -1, which breaks the check that pass
                // numbers start at 0 or above and rise.
                passes[n] = MainThread.IsMainThread ? -1 : GrpcClientThread.instance.Passes;
                return Reply("p" + n);
            }, m => answers.Add(((ScoreEntry)m!).Player + (MainThread.IsMainThread ? "" : "!")));
        }
        _engine.FramesUntil(() => answers.Count == 3, "three replies");
        Assert.Equal(new[] { "p0", "p1", "p2" }, answers);
        // Strictly rising numbers prove that no two requests shared a pass. Gaps are allowed,
        // because the worker may make empty passes in between.
        Assert.True(passes[0] >= 0 && passes[1] > passes[0] && passes[2] > passes[1], string.Join(",", passes));
    }

    [Theory]
    [InlineData("throw", "after")]
    [InlineData("null", "null,after")]
    public void A_throwing_producer_drops_only_its_request_and_a_null_reply_is_delivered(string first, string expected)
    {
        _engine.ExpectErrors = first == "throw";
        var answers = new List<string>();
        GrpcClient.Init();
        // In the "throw" row the callback is never called, so "after" stands alone. In the "null"
        // row the callback runs with null and adds "null" first.
        GrpcClient.Add(() => first == "throw" ? throw new InvalidOperationException("producer broke") : null!, m => answers.Add(m is null ? "null" : "?"));
        GrpcClient.Add(() => Reply("after"), m => answers.Add(((ScoreEntry)m!).Player));
        // Replies come in order, so once "after" is there the fate of the first request is settled
        // in both rows.
        _engine.FramesUntil(() => answers.Contains("after"), "the second reply");
        Assert.Equal(expected, string.Join(",", answers));
        if (first == "throw") Assert.Equal("producer broke", _engine.Lines(LogLevel.Error)[0]);
    }

    [Fact]
    public void A_throwing_result_callback_delays_but_does_not_lose_the_replies_after_it()
    {
        _engine.ExpectErrors = true;
        var answers = new List<string>();
        var produced = 0;
        GrpcClient.Init();
        IMessage Produce(string name)
        {
            // Incremented on the worker and polled on the test's thread, hence the interlocked
            // write here and the volatile read below.
            Interlocked.Increment(ref produced);
            return Reply(name);
        }
        GrpcClient.Add(() => Produce("a"), _ => throw new InvalidOperationException("game callback broke"));
        GrpcClient.Add(() => Produce("b"), m => answers.Add(((ScoreEntry)m!).Player));
        GrpcClient.Add(() => Produce("c"), m => answers.Add(((ScoreEntry)m!).Player));
        // No frame runs until all three have finished, so they are handed back as one batch.
        NetWait.Until(() => Volatile.Read(ref produced) == 3, "three producers");
        // The counter rises inside the producer, before its reply has been handed on. Waiting for
        // the pass number to grow by two closes that gap: if it reads 7 here, the wait ends at 9,
        // when the pass that ran "c" must be over.
        var pass = GrpcClientThread.instance.Passes;
        NetWait.Until(() => GrpcClientThread.instance.Passes > pass + 1, "the third request to finish");
        _engine.Frames();
        // The throw from "a" ends the delivery for this frame, so "b" and "c" are still waiting.
        // The next frame delivers both, in order.
        Assert.Empty(answers);
        _engine.Frames();
        Assert.Equal(new[] { "b", "c" }, answers);
        Assert.Contains(_engine.Log, e => e.Level == LogLevel.Error && e.Message.Contains("game callback broke"));
    }

    [Fact]
    public void A_pass_runs_per_pass_actions_in_registration_order_then_once_actions_in_queue_order()
    {
        _engine.ExpectErrors = true;
        var worker = GrpcClientThread.instance;
        var seen = new List<(long Pass, string What)>();
        void Note(string what)
        {
            // The worker adds to the list while the test's thread reads it, so both sides take the
            // same lock.
            lock (seen) seen.Add((worker.Passes, what));
        }
        worker.doThread("A", () => Note("A0"));
        worker.doThread("B", () => throw new InvalidOperationException("B broke"));
        worker.doThread("C", () => Note("C"));
        worker.doThread("A", () => Note("A"));
        // Queuing the three from inside a once-action puts them in from the worker itself, so no
        // pass can start between them and split them up.
        worker.doOnce(() =>
        {
            worker.doOnce(() => Note("once1"));
            worker.doOnce(() => throw new InvalidOperationException("once broke"));
            worker.doOnce(() => Note("once2"));
        });
        // "once2" is the last action queued, so by then both throwing actions have run and the
        // pass under test has nothing more to note.
        NetWait.Until(() => { lock (seen) return seen.Any(s => s.What == "once2"); }, "the once-actions");
        foreach (var key in new[] { "A", "B", "C" }) worker.removeThread(key);
        long pass;
        lock (seen) pass = seen.First(s => s.What == "once1").Pass;
        // Registering "A" again replaces its action but keeps its place, so it still comes before
        // "C". Neither throw stops the actions behind it: "C" follows "B", and "once2" follows the
        // broken once-action.
        lock (seen) Assert.Equal(new[] { "A", "C", "once1", "once2" }, seen.Where(s => s.Pass == pass).Select(s => s.What));
        // A pass may fall between the two registrations of "A"; from the replacement on, only the second runs.
        lock (seen) Assert.DoesNotContain(seen, s => s.What == "A0" && s.Pass >= pass);
        Assert.Contains("B broke", _engine.Lines(LogLevel.Error));
        Assert.Contains("once broke", _engine.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_thousand_queued_requests_complete_in_order()
    {
        var answers = new List<int>();
        GrpcClient.Init();
        for (var i = 0; i < 1000; i++)
        {
            var n = i;
            GrpcClient.Add(() => new ScoreEntry { Score = n }, m => answers.Add(((ScoreEntry)m!).Score));
        }
        // At one request per pass, the 5 ms interval alone would add about five seconds to 1000
        // requests.
        GrpcClientThread.PassInterval = TimeSpan.Zero;
        _engine.FramesUntil(() => answers.Count == 1000, "1000 replies");
        Assert.Equal(Enumerable.Range(0, 1000), answers);
    }

    [Fact]
    public void Adding_refuses_missing_functions()
    {
        // The refusal comes from Add itself, on the caller's thread, and not later when the worker
        // or a frame would use the missing function.
        Assert.Throws<ArgumentNullException>(() => GrpcClient.Add(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => GrpcClient.Add(() => Reply("x"), null!));
    }
}
