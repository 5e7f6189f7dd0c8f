/*
 * Checks downloads to a file from a loopback web server or the packaged content: progress, when
 * the target appears, digests, size bounds, and what a failure leaves on disk. Each test makes its
 * own TestEngine and steps it until the request is done. The server is shared by the tests of the
 * class, so a test that reads the whole of /big first installs a BigGate of its own, the semaphore
 * that paces that body. Theory rows name their addresses with placeholders, which WebPlaces
 * expands for the engine and server in use.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

public sealed class WebDownloadTests(WebServerFixture server) : IClassFixture<WebServerFixture>
{
    [Fact]
    public void Download_reports_progress_and_places_the_whole_file_only_at_the_end()
    {
        using var engine = new TestEngine();
        // A gate without permits lets the test pace the body: each pass of the loop waits for some
        // progress, checks it, then releases one permit so that more can follow.
        server.BigGate = new SemaphoreSlim(0);
        var folder = Path.Combine(engine.Root, "downloads", "nested");
        var target = Path.Combine(folder, "big.bin");

        var request = WebRequest.Download(server.BaseUrl + "/big", target);
        var seen = new List<float>();
        while (true)
        {
            // Taken before the engine is stepped, so a pass ends only on a strictly larger value
            // or on the end of the request. The end is checked first and is not recorded in the
            // list.
            var last = request.Progress;
            engine.RunUntil(() => request.IsDone || request.Progress > last);
            if (request.IsDone) break;
            seen.Add(request.Progress);
            Assert.Equal(WebServerFixture.BigSize, request.TotalBytes);
            Assert.InRange(request.BytesReceived, 1, WebServerFixture.BigSize);
            // Once every byte is in, the file may be moved into place before the result reaches the inbox.
            if (request.BytesReceived < WebServerFixture.BigSize)
                Assert.False(File.Exists(target), "the target appeared before the download was complete");
            server.BigGate.Release();
        }

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        // The last stage can arrive together with the end of the request, whose pass leaves the
        // loop before recording it, so one value fewer than the number of stages is accepted.
        Assert.True(seen.Count >= WebServerFixture.BigStages - 1, $"progress seen: {string.Join(", ", seen)}");
        // Progress seen before the end stays at or below 0.99, even if every byte is already in.
        Assert.All(seen, p => Assert.InRange(p, float.Epsilon, 0.99f));
        // Sorting changes nothing, so progress never went back.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(WebServerFixture.BigSize, request.BytesReceived);
        // The body of a download goes to the file and is not kept in memory as well.
        Assert.Null(request.Bytes);
        Assert.Equal(WebServerFixture.BigContent, File.ReadAllBytes(target));
        // The nested folder was made by the download, and the target is the only file in it: no
        // partial file stays behind.
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    /// <summary>
    /// Each row holds a name, an address, the start of the expected error, and whether an older
    /// file sits at the target beforehand.
    /// </summary>
    public static TheoryData<string, string, string, bool> Failures => new()
    {
        { "connection drops midway", "{http}/broken", "Reading from 127.0.0.1:", false },
        { "connection drops midway over an older file", "{http}/broken", "Reading from 127.0.0.1:", true },
        { "404 over an older file", "{http}/status/404", "HTTP 404 Not Found", true },
        { "nothing listening", "{refused}/big", "Could not connect to 127.0.0.1:", false },
        { "missing packaged file", "data/missing.bin", "File not found: {streaming}/data/missing.bin", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_leaves_the_target_as_it_was(string name, string address, string error, bool olderFile)
    {
        using var engine = new TestEngine();
        var places = new WebPlaces(engine, server);
        var folder = Path.Combine(engine.Root, "downloads");
        var target = Path.Combine(folder, "file.bin");
        Directory.CreateDirectory(folder);
        if (olderFile) File.WriteAllText(target, "older");

        var request = engine.RunUntilDone(WebRequest.Download(places.Expand(address), target));

        Assert.False(request.Succeeded, name);
        Assert.StartsWith(places.Expand(error), request.Error);
        // Listing the folder checks two things at once: an older file is still there, and no
        // partial file was left beside it or in its place.
        Assert.Equal(olderFile ? [target] : [], Directory.GetFiles(folder));
        if (olderFile) Assert.Equal("older", File.ReadAllText(target));
    }

    /// <summary>Rows: address, whether the digest is asked for. A web body arrives in many chunks, a packaged file in one read path of its own.</summary>
    [Theory]
    [InlineData("{http}/big", true)]
    [InlineData("{http}/big", false)]
    [InlineData("data/hello.txt", true)]
    public void A_digest_asked_for_is_the_md5_of_the_bytes_written(string address, bool md5)
    {
        using var engine = new TestEngine();
        // With this many permits the body never has to wait. The gate has to be set even so, since
        // the fixture is shared and may still hold one from another test that has run out.
        server.BigGate = new SemaphoreSlim(int.MaxValue);
        var places = new WebPlaces(engine, server);
        var target = Path.Combine(engine.Root, "downloads", "file.bin");

        var request = engine.RunUntilDone(WebRequest.Download(places.Expand(address), target,
            options: new DownloadOptions { ComputeMd5 = md5, FlushToDisk = false }));

        Assert.True(request.Succeeded, request.Error);
        // Computed from the file on disk, so the reported digest has to match what was written, as
        // lower-case hex. When no digest was asked for, the property stays null.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(target)));
        Assert.Equal(md5 ? expected : null, request.Md5);
        if (address.EndsWith("big")) Assert.Equal(WebServerFixture.BigContent, File.ReadAllBytes(target));
    }

    /// <summary>
    /// Rows: address, the bound, whether it fits, the error's start. An announced length over the
    /// bound fails before the body; an answer that announces none fails once it passes the bound;
    /// a file read counts the same way. The bound itself fits; nothing past it reaches the memory or
    /// the disk.
    /// </summary>
    public static TheoryData<string, long, bool, string> Bounds => new()
    {
        { "{http}/big", WebServerFixture.BigSize, true, "" },
        { "{http}/big", WebServerFixture.BigSize - 1, false, "The answer from 127.0.0.1:{port} is larger than the 4194303 bytes allowed (it announces 4194304)." },
        { "{http}/endless", 1 << 20, false, "The answer from 127.0.0.1:{port} is larger than the 1048576 bytes allowed." },
        { "data/hello.txt", 5, false, "The answer from {streaming}/data/hello.txt is larger than the 5 bytes allowed" },
    };

    /// <summary>
    /// Runs each row twice, as a get into memory and as a download to disk, and expects the same
    /// outcome from both. For example, 4194304 announced bytes fit a bound of 4194304 and fail one
    /// of 4194303, and the 14 bytes of hello.txt fail a bound of 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void An_answer_larger_than_its_bound_fails_in_memory_and_on_disk(string address, long maxBytes, bool fits, string error)
    {
        using var engine = new TestEngine();
        server.BigGate = new SemaphoreSlim(int.MaxValue);
        var places = new WebPlaces(engine, server);
        var url = places.Expand(address);
        // The port is known only once the server runs, and WebPlaces has no placeholder for it, so
        // it is filled in here.
        var expected = places.Expand(error).Replace("{port}", new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var folder = Path.Combine(engine.Root, "downloads");
        var target = Path.Combine(folder, "file.bin");

        // Retries are allowed on purpose: the error must still be the one about the bound when the
        // request ends.
        var get = engine.RunUntilDone(WebRequest.Get(url, new DownloadOptions { MaxBytes = maxBytes, Retries = 2 }));
        var download = engine.RunUntilDone(WebRequest.Download(url, target, options: new DownloadOptions { MaxBytes = maxBytes, Resume = true, Retries = 2 }));

        foreach (var request in new[] { get, download })
        {
            Assert.Equal(fits, request.Succeeded);
            if (!fits) Assert.StartsWith(expected, request.Error);
        }
        Assert.True(fits ? get.Bytes!.Length <= maxBytes : get.Bytes is null);
        // A resumable download keeps what it had for the next try, never more than the bound.
        Assert.All(Directory.Exists(folder) ? Directory.GetFiles(folder) : [], f => Assert.InRange(new FileInfo(f).Length, 0, maxBytes));
        // The target itself exists only when the answer fits, so anything kept for resuming has to
        // lie under another name.
        Assert.Equal(fits, File.Exists(target));
    }

    [Fact]
    public void A_download_broken_off_while_hashing_fails_without_a_digest_or_a_file()
    {
        using var engine = new TestEngine();
        var folder = Path.Combine(engine.Root, "downloads");

        var request = engine.RunUntilDone(WebRequest.Download(server.BaseUrl + "/broken", Path.Combine(folder, "file.bin"),
            options: new DownloadOptions { ComputeMd5 = true }));

        Assert.False(request.Succeeded);
        Assert.StartsWith("Reading from 127.0.0.1:", request.Error);
        // A hash over part of the body must not be passed off as a digest of the file.
        Assert.Null(request.Md5);
        Assert.Empty(Directory.GetFiles(folder));
    }
}
