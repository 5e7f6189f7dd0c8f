/*
 * Checks that a request sent ahead with Prefetch is handed to a later Get for the same address and
 * behaves as if that Get had sent it. The server counts hits per key and answers with the count,
 * which shows whether a Get took over the prefetch or went out anew.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

public sealed class WebPrefetchTests(WebServerFixture server) : IClassFixture<WebServerFixture>
{
    /// <summary>
    /// Reuses the rows of the plain get tests, so failures as well as successes must come out the
    /// same after a prefetch. A row added there runs here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebRequestGetTests.Outcomes), MemberType = typeof(WebRequestGetTests))]
    public void A_prefetched_get_ends_as_one_sent_when_asked(string name, string address, int status, string? error, string? text)
    {
        using var engine = new TestEngine();
        var places = new WebPlaces(engine, server);
        var url = places.Expand(address);
        WebRequest.Prefetch(url);

        var request = engine.RunUntilDone(WebRequest.Get(url));

        Assert.True(request.Succeeded == (error is null), $"{name}: {request.Error}");
        Assert.Equal(status, request.StatusCode);
        if (error is null) Assert.Null(request.Error);
        else Assert.StartsWith(places.Expand(error), request.Error);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void The_prefetch_is_sent_once_and_taken_over_by_one_get()
    {
        using var engine = new TestEngine();
        // A fresh key starts its count at zero although the server is shared between tests.
        var key = Guid.NewGuid().ToString("N");
        var url = server.BaseUrl + "/counted/" + key;
        WebRequest.Prefetch(url);
        WebRequest.Prefetch(url);
        // No frame is run while waiting, so the prefetch has to go out without the engine being
        // stepped.
        Assert.True(SpinWait.SpinUntil(() => server.Hits(key) == 1, TimeSpan.FromSeconds(10)), "the prefetch never arrived");

        var first = engine.RunUntilDone(WebRequest.Get(url));
        var second = engine.RunUntilDone(WebRequest.Get(url));
        var withHeaders = engine.RunUntilDone(WebRequest.Get(url, new Dictionary<string, string> { ["X-Test"] = "1" }));

        // The first get takes the prefetch, whose answer is "1"; the other two find none left and
        // are sent as hits 2 and 3. The doubled Prefetch above added no hit.
        Assert.Equal(["1", "2", "3"], new[] { first.Text!, second.Text!, withHeaders.Text! });
        Assert.Equal(3, server.Hits(key));
    }

    [Fact]
    public void A_forgotten_prefetch_is_sent_again()
    {
        using var engine = new TestEngine();
        var key = Guid.NewGuid().ToString("N");
        var url = server.BaseUrl + "/counted/" + key;
        WebRequest.Prefetch(url);
        Assert.True(SpinWait.SpinUntil(() => server.Hits(key) == 1, TimeSpan.FromSeconds(10)), "the prefetch never arrived");

        // Called only after the first hit has arrived, so the get must be a second one and is
        // answered with "2".
        WebRequest.ForgetPrefetches();
        var request = engine.RunUntilDone(WebRequest.Get(url));

        Assert.Equal("2", request.Text);
    }

    [Theory]
    [InlineData("aborted", "Aborted")]
    [InlineData("idle too long", "Timed out: nothing from 127.0.0.1:")]
    public void A_stalled_prefetch_ends_by_the_takers_abort_or_idle_timeout(string how, string error)
    {
        using var engine = new TestEngine();
        // The timeout is static and outlives the test, so it is put back in the finally block even
        // when an assert fails.
        var idle = WebHttp.IdleTimeout;
        try
        {
            // Shortened before the prefetch goes out, so that the stalled answer runs out after
            // 300 ms.
            if (how == "idle too long") WebHttp.IdleTimeout = TimeSpan.FromMilliseconds(300);
            WebRequest.Prefetch(server.BaseUrl + "/stall");
            var request = WebRequest.Get(server.BaseUrl + "/stall");
            // Runs a few frames so that the get is under way on the stalled answer before it is
            // aborted.
            engine.Frames(3);
            if (how == "aborted") request.Abort();

            engine.RunUntilDone(request);

            Assert.False(request.Succeeded);
            Assert.StartsWith(error, request.Error);
        }
        finally
        {
            WebHttp.IdleTimeout = idle;
        }
    }
}
