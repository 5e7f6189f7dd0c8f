/*
 * Checks where and when a web request reports back, and how a request that gets no answer ends.
 * Each test starts its own engine, sends a request to the shared loopback server and steps frames
 * by hand, because what the transfer posts reaches the request only when a frame runs the
 * main-thread inbox. The routine test goes one step further and compares frame numbers.
 */
using System.Collections;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

public sealed class WebRequestThreadingTests(WebServerFixture server) : IClassFixture<WebServerFixture>
{
    [Fact]
    public void The_result_waits_in_the_inbox_and_Completed_runs_there_on_the_main_thread()
    {
        using var engine = new TestEngine();
        var request = WebRequest.Get(server.BaseUrl + "/text");
        (bool OnMain, FramePhase Phase)? seen = null;
        request.Completed += _ => seen = (MainThread.IsMainThread, engine.Runtime.Phase);

        // A one-chunk body posts one progress update, then the result; both wait for a frame.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending >= 2, TimeSpan.FromSeconds(10)), "the transfer never reported back");
        // The transfer has already posted its news, but no frame has run since, so the request
        // must still look untouched.
        Assert.False(request.IsDone);
        Assert.Equal(0, request.BytesReceived);
        Assert.Null(seen);

        engine.Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal((true, FramePhase.Inbox), seen);
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_in_the_frame_it_finishes()
    {
        using var engine = new TestEngine();
        var request = WebRequest.Get(server.BaseUrl + "/text");
        long completedFrame = -1;
        request.Completed += _ => completedFrame = Time.FrameCount;
        var resumed = new List<(long Frame, bool Done, string? Text)>();

        RoutineHost.Make().StartRoutine(Wait(request, resumed));
        engine.RunUntil(() => resumed.Count > 0);

        // One entry with the same frame number shows that the routine resumed once, without a
        // frame's delay after Completed.
        Assert.Equal([(completedFrame, true, WebServerFixture.Text)], resumed);
    }

    private static IEnumerator Wait(WebRequest request, List<(long, bool, string?)> resumed)
    {
        yield return request;
        resumed.Add((Time.FrameCount, request.IsDone, request.Text));
    }

    [Theory]
    [InlineData("aborted", "Aborted")]
    [InlineData("idle too long", "Timed out: nothing from 127.0.0.1:")]
    public void A_stalled_request_ends_by_abort_or_idle_timeout(string how, string error)
    {
        using var engine = new TestEngine();
        // The timeout is static and outlives this test, so the finally block puts it back whatever
        // the outcome.
        var idle = WebHttp.IdleTimeout;
        try
        {
            if (how == "idle too long") WebHttp.IdleTimeout = TimeSpan.FromMilliseconds(300);
            var request = WebRequest.Get(server.BaseUrl + "/stall");
            engine.Frames(3);
            if (how == "aborted") request.Abort();

            engine.RunUntilDone(request);

            Assert.False(request.Succeeded);
            Assert.Equal(0, request.StatusCode);
            // Only the start is compared, because the timeout message goes on with a port that
            // differs between runs.
            Assert.StartsWith(error, request.Error);
        }
        finally
        {
            WebHttp.IdleTimeout = idle;
        }
    }
}
