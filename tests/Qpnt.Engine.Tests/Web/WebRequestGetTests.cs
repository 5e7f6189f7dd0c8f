/*
 * Checks how Get and Post end for web addresses, file URIs, absolute paths and paths within the
 * packaged content. Bad input shows up in two ways: an address that cannot be served gives a
 * request that ends with an error, while an invalid header, content type or target path throws
 * from the call itself. Tests that send a request step a TestEngine until it is done and then
 * compare status, error, text and headers.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

public sealed class WebRequestGetTests(WebServerFixture server) : IClassFixture<WebServerFixture>
{
    /// <summary>Address, expected status, error (its start; null: success) and text, placeholders as in <see cref="WebPlaces"/>.</summary>
    public static TheoryData<string, string, int, string?, string?> Outcomes => new()
    {
        { "200: UTF-8 text without its BOM", "{http}/text", 200, null, WebServerFixture.Text },
        { "404 fails and keeps status and body", "{http}/status/404", 404, "HTTP 404 Not Found", "status 404" },
        { "500 likewise", "{http}/status/500", 500, "HTTP 500 Internal Server Error", "status 500" },
        { "refused connection: no status, no body", "{refused}/text", 0, "Could not connect to 127.0.0.1:", null },
        { "unknown host", "http://qpnt-no-such-host.invalid/x", 0, "Could not resolve host 'qpnt-no-such-host.invalid'", null },
        { "file:// URI", "{hello-uri}", 0, null, WebPlaces.HelloText },
        { "missing file:// URI", "{hello-uri}.gone", 0, "File not found: {streaming}/data/hello.txt.gone", null },
        { "plain absolute path", "{streaming}/data/hello.txt", 0, null, WebPlaces.HelloText },
        { "path relative to the packaged content", "data/hello.txt", 0, null, WebPlaces.HelloText },
        { "a relative path may not leave the packaged content", "../outside.txt", 0, "The packaged-content path '../outside.txt' leads outside", null },
        { "a folder is not a file", "data", 0, "Not a file but a folder: {streaming}/data", null },
        { "unknown scheme", "ftp://127.0.0.1/x", 0, "Unsupported address scheme 'ftp:'", null },
        { "empty address", " ", 0, "The address is empty.", null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Get_ends_with_the_expected_outcome(string name, string address, int status, string? error, string? text)
    {
        using var engine = new TestEngine();
        var places = new WebPlaces(engine, server);

        var request = engine.RunUntilDone(WebRequest.Get(places.Expand(address)));

        // A null error in the row stands for success. The message carries the row's name and the
        // actual error, since a bare true or false would not say which case failed.
        Assert.True(request.Succeeded == (error is null), $"{name}: {request.Error}");
        // Only an HTTP answer gives a status; files, refused connections and bad addresses all
        // report 0.
        Assert.Equal(status, request.StatusCode);
        if (error is null) Assert.Null(request.Error);
        else Assert.StartsWith(places.Expand(error), request.Error);
        // A 404 or 500 still delivers its body as text, while a request without an answer has null
        // here.
        Assert.Equal(text, request.Text);
        // Progress ends at 1 for failures too, so a caller waiting on progress alone does not
        // hang.
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Binary_body_arrives_unchanged_with_its_headers()
    {
        using var engine = new TestEngine();

        var request = engine.RunUntilDone(WebRequest.Get(server.BaseUrl + "/bytes"));

        Assert.True(request.Succeeded, request.Error);
        // The body holds each byte value from 0 to 255 once, in order, so a detour through text or
        // a line-ending change would show.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), request.Bytes!);
        Assert.Equal(256, request.BytesReceived);
        Assert.Equal(256, request.TotalBytes);
        Assert.Equal("application/octet-stream", request.ResponseHeaders["content-type"]);
    }

    /// <summary>
    /// Each row holds a name, an address and the whole error text, or null when the post should
    /// succeed.
    /// </summary>
    public static TheoryData<string, string, string?> Posts => new()
    {
        { "an http address echoes body, type and header", "{http}/echo", null },
        { "a file address cannot take a body", "data/hello.txt", "POST needs an http:// or https:// address; got 'data/hello.txt'." },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Post_sends_body_type_and_headers(string name, string address, string? error)
    {
        using var engine = new TestEngine();
        var places = new WebPlaces(engine, server);
        var headers = new Dictionary<string, string> { ["X-Token"] = "t-42" };

        var request = engine.RunUntilDone(WebRequest.Post(places.Expand(address), "{\"n\":1}"u8.ToArray(), "application/json; charset=utf-8", headers));

        // Compares the full error, not just its start, and for a null also proves there was none.
        // The file row ends here, as it has no answer to look at.
        Assert.Equal(error, request.Error);
        if (error is not null) return;
        Assert.True(request.Succeeded, name);
        Assert.Equal("{\"n\":1}", request.Text);
        // The server sends back the content type and token it received in X-Seen headers, so these
        // lines check what actually went over the wire.
        Assert.Equal("application/json; charset=utf-8", request.ResponseHeaders["X-Seen-Content-Type"]);
        Assert.Equal("t-42", request.ResponseHeaders["X-Seen-Token"]);
    }

    /// <summary>
    /// The calls are wrapped in actions so that they run inside the test's Throws check and not
    /// while the rows are being built.
    /// </summary>
    public static TheoryData<string, Action, string> BadArguments => new()
    {
        { "invalid header name", () => WebRequest.Get("http://127.0.0.1/", new Dictionary<string, string> { ["Bad Name"] = "v" }), "'Bad Name' is not a valid header name." },
        { "body header without a body", () => WebRequest.Get("http://127.0.0.1/", new Dictionary<string, string> { ["Content-Type"] = "text/plain" }), "The header 'Content-Type' cannot be sent on a request without a body." },
        { "line break in a header value", () => WebRequest.Get("http://127.0.0.1/", new Dictionary<string, string> { ["X-A"] = "a\r\nX-B: b" }), "The value of request header 'X-A' is missing or holds a line break." },
        { "invalid content type", () => WebRequest.Post("http://127.0.0.1/", [], "not a type"), "'not a type' is not a valid content type." },
        { "relative download target", () => WebRequest.Download("http://127.0.0.1/", "out/file.bin"), "A download needs a fully qualified file path; got 'out/file.bin'." },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_at_once(string name, Action make, string message)
    {
        using var engine = new TestEngine();
        // The exception comes from the call itself: no frame is run, and there is no request whose
        // error could be read.
        var e = Assert.Throws<ArgumentException>(make);
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message when it has one.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
