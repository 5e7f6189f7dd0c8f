/*
 * Exercises TextureManage's downloads end to end: a Kestrel server on loopback serves fixtures,
 * broken bytes and oversized images, and the manager fetches them while the test runs engine
 * frames. InitializeAsync starts the server and fills BaseUrl before a test body runs, and
 * DisposeAsync stops it afterwards. Transfers run on the thread pool and results come back through
 * callbacks, so tests wait with Run before they look at a result. Failures are expected to give a
 * null result plus an error line in the engine's log. The last tests cover the type codes and the
 * single-instance rule without any download.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogLevel = Qpnt.Engine.LogLevel;

namespace Qpnt.Shell.Tests.Media;

/// <summary>The image manager's downloads against a Kestrel server on loopback serving the media fixtures.</summary>
public sealed class TextureManageTests : IAsyncLifetime
{
    private WebApplication? _app;
    /// <summary>
    /// Requests per file name, counted only by the general file route. It is concurrent because
    /// handlers run on server threads, and it starts empty for each test because xUnit creates a
    /// new instance of the class for every test case.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new();

    private string BaseUrl { get; set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test classes running in parallel do not
        // collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/one-byte", () => Results.Bytes(new byte[] { 0x47 }));
        // The header announces a global colour table longer than the data after it, so decoding
        // runs out of bytes. The u8 literal writes U+0080 as C2 80, which makes the packed byte
        // 0xC2: a table of 8 colours or 24 bytes, with 5 bytes left.
        _app.MapGet("/bad.gif", () => Results.Bytes("GIF89a\x04\x00\x04\x00\x80\x00\x00"u8.ToArray().Concat(new byte[] { 1, 2, 3, 0x2C }).ToArray()));
        _app.MapGet("/hostile/{name}", (string name) => Results.Bytes(Hostile[name]));
        // Routes with a literal segment win over this one, so /one-byte and /bad.gif never reach
        // it. A name without a fixture gives the 404 that the failure rows rely on.
        _app.MapGet("/{name}", (string name) =>
        {
            _hits.AddOrUpdate(name, 1, (_, n) => n + 1);
            var path = MediaFixtures.PathOf(name);
            return File.Exists(path) ? Results.Bytes(File.ReadAllBytes(path)) : Results.NotFound();
        });
        await _app.StartAsync();
        // Only readable once the server has started, since the real port is chosen then. The
        // trailing slash goes because callers append a path that begins with one.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Bounds the graceful stop to two seconds, so a connection still open cannot hold up the
        // test run.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app!.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Call it once per engine and keep the result: a second manager in the same engine destroys
    /// itself, as the last test shows.
    /// </summary>
    private static TextureManage Manager(ShellEngine engine) => new SceneObject("entry").AddComponent<TextureManage>();

    /// <summary>
    /// The result is a function so that it is evaluated after the wait, when the callback has
    /// filled the variables. Callers that only need the wait pass a constant.
    /// </summary>
    private static T Run<T>(ShellEngine engine, Func<bool> done, Func<T> result)
    {
        engine.FramesUntil(done, "the callback"); // the transfer runs on the thread pool
        return result();
    }

    // Starts one download by the named operation ("texture", "gif", "webp", or a list), runs frames
    // a little past its callback, checks it came exactly once, and returns what it was handed.
    private static object? CalledBackOnce(ShellEngine engine, string operation, string url)
    {
        var manager = Manager(engine);
        var calls = 0;
        object? result = "unset";
        void Done(object? r) { result = r; calls++; }
        switch (operation)
        {
            case "texture": manager.GetTextureData(url, t => Done(t)); break;
            case "gif": manager.GetGifTextureData(url, l => Done(l)); break;
            case "webp": manager.GetWebpTextureData(url, l => Done(l)); break;
            default: manager.GetTextureListData(url, l => Done(l)); break;
        }
        Run(engine, () => calls > 0, () => 0);
        engine.Frames(3);

        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>Rows: file, frames (texture size and display time per frame), and how often the file was fetched.</summary>
    [Theory]
    [InlineData("still.png", "10x6@1", 2)]
    [InlineData("still.jpg", "10x6@1", 2)]
    [InlineData("dispose-None.gif", "16x12@0.2 16x12@0.1 16x12@0.1 16x12@0.35", 1)]
    [InlineData("two-frames.webp", "8x6@0.099 8x6@0.15", 1)]
    [InlineData("still.bmp", "10x6@1", 1)]
    public void List_download_tells_the_type_from_the_first_two_bytes(string name, string frames, int fetches)
    {
        using var engine = new ShellEngine();
        var manager = Manager(engine);
        List<KeyValuePair<Texture2D?, float>>? list = null;
        var calls = 0;
        manager.GetTextureListData($"{BaseUrl}/{name}", l => { list = l; calls++; });
        Run(engine, () => calls > 0, () => 0);
        engine.Frames(3);

        Assert.Equal(1, calls);
        // The invariant culture keeps the decimal point on every machine, and three decimals hide
        // float noise, so 0.35f prints as 0.35.
        Assert.Equal(frames, string.Join(" ", list!.Select(f => $"{f.Key!.Width}x{f.Key.Height}@{f.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}")));
        // The png and jpg rows expect a second request for the same address, while gif, webp and
        // bmp are finished from the first one.
        Assert.Equal(fetches, _hits[name]);
        // Only a bmp writes this line. Its code 6677 is the decimal values of the first two bytes,
        // 0x42 = 66 and 0x4D = 77, joined as text.
        var info = engine.Lines(LogLevel.Info).Where(l => l.StartsWith("其他类型的code:", StringComparison.Ordinal)).ToArray();
        if (name.EndsWith(".bmp")) Assert.Equal($"其他类型的code:6677\nurl:{BaseUrl}/{name}", Assert.Single(info));
        else Assert.Empty(info);
    }

    [Fact]
    public void A_comment_is_logged_once_and_only_images_give_frames()
    {
        using var engine = new ShellEngine();
        List<KeyValuePair<Texture2D?, float>>? list = null;
        Manager(engine).GetTextureListData($"{BaseUrl}/comment.gif", l => list = l);
        Run(engine, () => list is not null, () => 0);
        // Two images with delays of 7 and 2 hundredths; 2 is just above the limit at which the
        // decoder falls back to 0.1 s. The comment between them adds no entry to the list.
        Assert.Equal(new[] { 0.07f, 0.02f }, list!.Select(f => f.Value));
        Assert.Single(engine.Lines(LogLevel.Info), "hello, gif");
    }

    [Fact]
    public void Spread_gif_download_gives_one_frame_per_image_and_a_still_for_other_bytes()
    {
        using var engine = new ShellEngine();
        var manager = Manager(engine);
        List<KeyValuePair<Texture2D?, float>>? gif = null, png = null;
        manager.GetGifTextureData($"{BaseUrl}/dispose-Background.gif", l => gif = l);
        manager.GetGifTextureData($"{BaseUrl}/still.png", l => png = l);
        // Both downloads are in flight in one manager and may finish in either order, so the wait
        // covers both.
        Run(engine, () => gif is not null && png is not null, () => 0);

        // The comparison is exact, so delays of 20 and 35 hundredths are written as the product
        // the decoder uses, not as rounded literals.
        Assert.Equal(new[] { 20 * 0.01f, 0.1f, 0.1f, 35 * 0.01f }, gif!.Select(f => f.Value));
        var expected = MediaFixtures.Bytes("dispose-Background.rgba");
        // A 16x12 frame at four bytes a pixel takes 768 bytes, so frame 2 starts at byte 1536 of
        // the expected file.
        var frameSize = 16 * 12 * 4;
        for (var i = 0; i < 4; i++)
            MediaFixtures.AssertSameRgba(expected.AsSpan(i * frameSize, frameSize).ToArray(), MediaFixtures.TopDownRgba(gif![i].Key!), $"frame {i}");
        Assert.Equal((10, 6, 1.0f), (png!.Single().Key!.Width, png![0].Key!.Height, png![0].Value));
    }

    [Fact]
    public void Webp_download_gives_end_timestamps()
    {
        using var engine = new ShellEngine();
        List<KeyValuePair<Texture2D, int>>? list = null;
        Manager(engine).GetWebpTextureData($"{BaseUrl}/two-frames.webp", l => list = l);
        Run(engine, () => list is not null, () => 0);
        // These are end times in whole milliseconds, 100 and 100 + 150 = 250, unlike the list
        // download, which gives display times in seconds.
        Assert.Equal(new[] { 100, 250 }, list!.Select(f => f.Value));
    }

    /// <summary>Rows: the operation and an address that fails; each calls back once with none after its error line.</summary>
    [Theory]
    [InlineData("texture", "/missing.png", "File load error.\nHTTP 404")]
    [InlineData("gif", "/missing.gif", "File load error.\nHTTP 404")]
    [InlineData("webp", "/missing.webp", "File load error.\nHTTP 404")]
    [InlineData("list", "/missing.png", "File load error.\nHTTP 404")]
    [InlineData("list", "/one-byte", "Image 'image' could not be decoded")]
    [InlineData("list", "/bad.gif", "The GIF is truncated")]
    [InlineData("texture", "/two-frames.webp", "File load error.\nImage")]
    [InlineData("texture", "/stb-hang.jpg", "File load error.\nImage")]
    public void Failures_call_back_with_none_after_an_error_line(string operation, string path, string error)
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var url = BaseUrl + path;
        Assert.Null(CalledBackOnce(engine, operation, url));
        var line = Assert.Single(engine.Lines(LogLevel.Error));
        Assert.StartsWith(error, line);
        // Lines with this prefix also end with the address; the rows with a bare decoding error
        // are checked by their beginning alone.
        if (error.StartsWith("File load error.", StringComparison.Ordinal)) Assert.EndsWith("\npath: " + url, line);
    }

    /// <summary>
    /// Small files with large claims. 65535 x 65535 is 4,294,836,225 pixels, more than a signed
    /// 32-bit number holds, so a product computed in int would overflow. The 12 frames of many.gif
    /// pass a budget of 1000 at the eleventh: ten frames of 100 pixels just fit, eleven make 1100.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Hostile = new()
    {
        ["giant.png"] = Qpnt.Engine.Tests.Hostile.HostileFiles.PngDeclaring(100_000, 100_000),
        ["giant.gif"] = Qpnt.Engine.Tests.Hostile.HostileFiles.Gif(65535, 65535, 1, 1),
        ["many.gif"] = Qpnt.Engine.Tests.Hostile.HostileFiles.Gif(10, 10, 10, 10, frames: 12),
        ["giant.webp"] = Qpnt.Engine.Tests.Hostile.HostileFiles.WebpDeclaring(16384, 16384),
    };

    /// <summary>Rows: an operation and a small download that declares more pixels than the budget (1000 here); each calls back once with none after one error line.</summary>
    [Theory]
    [InlineData("texture", "giant.png", "Image ")]
    [InlineData("list", "giant.gif", "The GIF's logical screen (65535x65535) is over the pixel budget")]
    [InlineData("list", "many.gif", "The GIF animation (11 frames of 10x10) is over the pixel budget of 1000")]
    [InlineData("list", "giant.webp", "The WebP canvas (16384x16384) is over the pixel budget")]
    [InlineData("webp", "giant.webp", "The WebP canvas (16384x16384) is over the pixel budget")]
    [InlineData("gif", "giant.gif", "The GIF's logical screen (65535x65535) is over the pixel budget")]
    [InlineData("gif", "many.gif", "The GIF animation (11 frames of 10x10) is over the pixel budget of 1000")]
    public void Images_over_the_pixel_budget_call_back_with_none(string operation, string name, string error)
    {
        // Lowers the pixel limit through the engine settings, so that even a 10x10 animation can
        // exceed it.
        using var engine = new ShellEngine(configure: s => s with { Limits = new InputLimits { ImagePixels = 1000 } }) { ExpectErrors = true };
        var url = $"{BaseUrl}/hostile/{name}";
        Assert.Null(CalledBackOnce(engine, operation, url));
        Assert.Contains(engine.Lines(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>Rows: the operations that check the address, with an absent and an empty one; the list call checks an absent one.</summary>
    [Theory]
    [InlineData("texture", null)]
    [InlineData("gif", "")]
    [InlineData("webp", null)]
    [InlineData("list", null)]
    public void An_empty_address_calls_back_with_none_at_once(string operation, string? url)
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var manager = Manager(engine);
        var calls = 0;
        switch (operation)
        {
            // A null result adds 1 and anything else adds 100, so a total of 1 proves a single
            // callback with null. No frame is run before the check, which means the callback has
            // to come from inside the call itself.
            case "texture": manager.GetTextureData(url, t => calls += t is null ? 1 : 100); break;
            case "gif": manager.GetGifTextureData(url, l => calls += l is null ? 1 : 100); break;
            case "webp": manager.GetWebpTextureData(url, l => calls += l is null ? 1 : 100); break;
            default: manager.GetTextureListData(url!, l => calls += l is null ? 1 : 100); break;
        }
        Assert.Equal(1, calls);
        Assert.Equal(TextureManage.EmptyUrlLine, Assert.Single(engine.Lines(LogLevel.Error)));
    }

    /// <summary>Rows: the type-code table, with an empty code and a code of another image kind.</summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF }, "255216", imagetype.jpg)]
    [InlineData(new byte[] { 0x47, 0x49 }, "7173", imagetype.gif)]
    [InlineData(new byte[] { 0x42, 0x4D }, "6677", imagetype.bmp)]
    [InlineData(new byte[] { 0x89, 0x50 }, "13780", imagetype.png)]
    [InlineData(new byte[] { 0x52, 0x49 }, "8273", imagetype.webp)]
    [InlineData(new byte[] { 0x49, 0x49 }, "7373", imagetype.outher)]
    [InlineData(new byte[] { 0x47 }, "", imagetype.outher)]
    public void Type_codes_follow_the_first_two_bytes(byte[] bytes, string code, imagetype type)
    {
        // The code joins the decimal values of the first two bytes: 0xFF and 0xD8 give "255" and
        // "216", and a third byte changes nothing. A single byte gives an empty code, which maps
        // to outher.
        Assert.Equal(code, TextureManage.ImageCode(bytes));
        Assert.Equal(type, TextureManage.CheckImgType(code));
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        using var engine = new ShellEngine();
        var first = Manager(engine);
        var second = Manager(engine);
        // The surplus manager is checked after a frame, and Instance must still be the first one.
        engine.Frames();
        Assert.Same(first, TextureManage.Instance);
        Assert.False(second.IsAlive);
    }
}
