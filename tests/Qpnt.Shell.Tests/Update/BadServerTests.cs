using System.Text;
using Manager;
using Microsoft.AspNetCore.Http;

namespace Qpnt.Shell.Tests.Update;

/// <summary>Servers that answer wrongly: each ends in a failure report or a counted failure, and nothing is written outside the bundle root.</summary>
public sealed class BadServerTests
{
    public static TheoryData<string> ListFaults => new() { "truncated", "garbled", "html", "500", "404" };

    [Theory]
    [MemberData(nameof(ListFaults))]
    public void A_version_file_that_is_not_whole_fails_the_check_and_changes_nothing(string fault)
    {
        using var rig = new UpdateRig();
        rig.Engine.ExpectErrors = true;
        var text = File.ReadAllText(Path.Combine(rig.ServerFolder, "files.txt"));
        rig.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("/files.txt", StringComparison.Ordinal)) return false;
            switch (fault)
            {
                case "truncated": await context.Response.WriteAsync(text[..(text.Length - 7)]); break;
                case "garbled": await context.Response.WriteAsync(text.Replace('|', ';')); break;
                case "html":
                    context.Response.ContentType = "text/html";
                    await context.Response.WriteAsync("<!DOCTYPE html>\n<html><body>maintenance</body></html>\n");
                    break;
                default: context.Response.StatusCode = int.Parse(fault); break;
            }
            return true;
        };

        var reports = rig.Update();

        Assert.Equal(new List<float>(), Assert.Single(reports));
        Assert.Contains("--------------- version conf error !!!", rig.Engine.Lines(LogLevel.Error));
        Assert.False(Directory.Exists(rig.Updated) && Directory.EnumerateFiles(rig.Updated, "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("a/../../escape.ab")]
    [InlineData("/tmp/escape.ab")]
    [InlineData("a\\escape.ab")]
    [InlineData("C:/escape.ab")]
    [InlineData("a//escape.ab")]
    [InlineData("files.txt")]
    public void An_entry_that_leaves_the_bundle_root_is_refused_logged_and_counted_as_failed(string path)
    {
        using var rig = new UpdateRig(bundles: 1);
        rig.Engine.ExpectErrors = true;
        var list = Path.Combine(rig.ServerFolder, "files.txt");
        File.AppendAllText(list, path + "|1|" + new string('a', 32) + "\n");
        // What a careless client would write, so that a leak shows up as a file.
        var escape = Path.Combine(rig.ServerFolder, "escape.ab");
        File.WriteAllText(escape, "x");

        var reports = rig.Update();

        // A version with such an entry can never be whole: it never comes into force.
        Assert.Equal(new List<float>(), reports[^1]);
        Assert.True(VersionManager.Instance.IsDownFail(path));
        Assert.Contains("refused server entry outside the bundle root: " + path, rig.Engine.Lines(LogLevel.Error));
        Assert.DoesNotContain(rig.StrayFiles(), f => !f.StartsWith(rig.Staging, StringComparison.Ordinal));
        Assert.Null(rig.DeviceList);
    }

    /// <summary>
    /// Rows: the file whose answer never ends, whether the update is signed, the error line's start.
    /// The list, its signature and the digests are bounded by the update-list limit, a bundle by a
    /// little over its listed size: the run fails with one line saying so, nothing comes into force,
    /// and no more than the bound was kept.
    /// </summary>
    [Theory]
    [InlineData("files.txt", false, "TXT下载失败(The answer from 127.0.0.1:")]
    [InlineData("files.txt.minisig", true, "update refused (")]
    [InlineData("files.sha256", true, "update refused (")]
    [InlineData("b01.ab", false, "download failed: b01.ab: The answer from 127.0.0.1:")]
    [InlineData("b01.ab", true, "download failed: b01.ab: The answer from 127.0.0.1:")]
    public void An_answer_that_never_ends_costs_a_bounded_amount_and_fails_the_run(string file, bool signed, string line)
    {
        using var rig = new UpdateRig(bundles: 2, signed: signed);
        rig.Engine.ExpectErrors = true;
        var chunk = new byte[64 * 1024];
        rig.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("/" + file, StringComparison.Ordinal)) return false;
            try
            {
                while (true)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
            return true;
        };

        var reports = rig.Update();

        Assert.Equal(new List<float>(), reports[^1]);
        var said = rig.Engine.Lines(LogLevel.Warning).Concat(rig.Engine.Lines(LogLevel.Error)).Where(l => l.StartsWith(line, StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains("is larger than the ", said[0]);
        Assert.Null(rig.DeviceList);
        var bound = file.EndsWith(".ab", StringComparison.Ordinal) ? 200 * 1024 : InputLimits.Defaults.UpdateListBytes;
        Assert.All(rig.StrayFiles(), f => Assert.InRange(new FileInfo(f).Length, 0, bound));
    }

    /// <summary>
    /// Rows: the file that answers 503 at first, how many times, whether the update is signed. The
    /// list and its companions are tried again as a bundle is (three more tries by default): a
    /// passing outage costs a retry, not the run; one that outlasts the tries fails it with the status.
    /// </summary>
    [Theory]
    [InlineData("files.txt", 2, false)]
    [InlineData("files.txt", 4, false)]
    [InlineData("files.sha256", 2, true)]
    [InlineData("files.txt.minisig", 4, true)]
    public void A_list_that_answers_503_for_a_while_is_tried_again(string file, int outages, bool signed)
    {
        using var rig = new UpdateRig(bundles: 2, signed: signed);
        rig.Engine.ExpectErrors = true;
        var tries = 0;
        rig.Fault = context =>
        {
            if (!context.Request.Path.Value!.EndsWith("/" + file, StringComparison.Ordinal) || Interlocked.Increment(ref tries) > outages)
                return Task.FromResult(false);
            context.Response.StatusCode = 503;
            context.Response.Headers.RetryAfter = "0";
            return Task.FromResult(true);
        };

        var reports = rig.Update();

        var passes = outages <= VersionManager.DownloadRetries;
        Assert.Equal(passes ? new List<float> { 1f } : new List<float>(), reports[^1]);
        Assert.Equal(passes ? outages + 1 : VersionManager.DownloadRetries + 1, tries);
        Assert.Equal(Math.Min(outages, VersionManager.DownloadRetries),
            rig.Engine.Log.Count(e => e.Level == LogLevel.Warning && e.Channel == "web" && e.Message.Contains("/" + file + ": HTTP 503", StringComparison.Ordinal)));
        if (passes) Assert.Equal(rig.Server.ToString(), rig.DeviceList!.ToString());
        else
        {
            Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.Contains("HTTP 503", StringComparison.Ordinal));
            Assert.Null(rig.DeviceList);
        }
    }

    [Fact]
    public void A_server_that_stalls_mid_file_is_tried_again_after_the_idle_timeout_and_then_fails_the_run()
    {
        using var rig = new UpdateRig(bundles: 2);
        rig.Engine.ExpectErrors = true;
        VersionManager.IdleTimeout = TimeSpan.FromMilliseconds(300);
        VersionManager.DownloadRetries = 1;
        var tries = 0;
        {
            rig.Fault = async context =>
            {
                if (!context.Request.Path.Value!.EndsWith("/b01.ab", StringComparison.Ordinal)) return false;
                Interlocked.Increment(ref tries);
                context.Response.ContentLength = 10_000;
                await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("half"));
                await context.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return true;
            };

            var reports = rig.Update();

            Assert.Equal(new List<float>(), reports[^1]);
            Assert.Equal(2, tries);
            Assert.True(VersionManager.Instance.IsDownFail("b01.ab"));
            Assert.Contains(rig.Engine.Lines(LogLevel.Warning), l => l.StartsWith("download failed: b01.ab: Timed out: nothing from ", StringComparison.Ordinal));
            Assert.False(File.Exists(rig.Updated + "b01.ab"));
            Assert.Null(rig.DeviceList);
        }
    }
}

/// <summary>Shortens the engine's idle limit for one test (it is internal to the engine), restoring it on dispose.</summary>
internal sealed class WebHttpIdle : IDisposable
{
    private static readonly System.Reflection.PropertyInfo Property = typeof(WebRequest).Assembly.GetType("Qpnt.Engine.WebHttp")!
        .GetProperty("IdleTimeout", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    private readonly object _old;

    private WebHttpIdle(TimeSpan value)
    {
        _old = Property.GetValue(null)!;
        Property.SetValue(null, value);
    }

    public static WebHttpIdle Set(TimeSpan value) => new(value);

    public void Dispose() => Property.SetValue(null, _old);
}
