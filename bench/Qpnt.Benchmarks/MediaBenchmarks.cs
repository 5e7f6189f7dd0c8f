using System.Diagnostics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using daFramework;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The shell's image decoders against outside tools on the same files: a 30-frame 512×512
/// animated WebP against our C program over libwebp's demux API (tests/…/Fixtures/Media/webp-frames.c;
/// target within 1.5×), and the streaming GIF decoder on a 100-frame 480×270 GIF against
/// ImageMagick's <c>convert -coalesce</c> to raw RGBA (target within 1×). Both tools run as
/// processes, as a user would run them, so their times include start-up. Needs Debian's
/// imagemagick, webp, libwebp-dev and gcc.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MediaBenchmarks
{
    private string _dir = "";
    private string _webp = "", _gif = "", _tool = "";
    private byte[] _webpBytes = Array.Empty<byte>(), _gifBytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _dir = Directory.CreateTempSubdirectory("qpnt-media-bench").FullName;
        var frames = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            var png = Path.Combine(_dir, $"f{i}.png");
            Run("convert", $"-size 512x512 gradient:#{i * 8:x2}2060-#20{255 - i * 8:x2}c0 -fill white -draw \"circle {i * 16},256 {i * 16 + 40},256\" {png}");
            frames.Add("-d 33 " + png);
        }
        _webp = Path.Combine(_dir, "anim.webp");
        Run("img2webp", "-lossy -q 75 " + string.Join(" ", frames) + " -o " + _webp);
        _gif = Path.Combine(_dir, "anim.gif");
        var gifFrames = string.Join(" ", Enumerable.Range(0, 100).Select(i =>
            $"( -size 480x270 gradient:navy-teal -fill orange -draw \"circle {i * 5},135 {i * 5 + 30},135\" )"));
        Run("convert", $"-delay 4 {gifFrames} -colors 128 -layers Optimize {_gif}");
        _tool = Path.Combine(_dir, "webp-frames");
        Run("sh", $"-c \"gcc {Source("webp-frames.c")} -O2 -o {_tool} $(pkg-config --cflags --libs libwebpdemux)\"");
        _webpBytes = File.ReadAllBytes(_webp);
        _gifBytes = File.ReadAllBytes(_gif);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("webp")]
    public void WebpCProgram() => Run(_tool, $"{_webp} {_dir}/c.rgba {_dir}/c.timestamps");

    [Benchmark, BenchmarkCategory("webp")]
    public int WebpShell() => Manager.TextureManage.TransitionWebpTextureData(_webpBytes).Count;

    [Benchmark(Baseline = true), BenchmarkCategory("gif")]
    public void GifConvertCoalesce() => Run("convert", $"{_gif} -coalesce rgba:{_dir}/im.rgba");

    [Benchmark, BenchmarkCategory("gif")]
    public int GifShellStreaming()
    {
        using var decoder = new GifDecoder(_gifBytes);
        var frames = 0;
        while (decoder.HasMoreData)
            if (decoder.NextToken() == GifToken.Image) frames++;
        return frames;
    }

    private static string Source(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "tests", "Qpnt.Shell.Tests", "Fixtures", "Media", name));

    private static void Run(string file, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException($"Could not start {file}.");
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed ({p.ExitCode}): {error}");
    }
}
