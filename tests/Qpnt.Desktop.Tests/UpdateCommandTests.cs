/*
 * Builds a packaged bundle set and a changed one under a temporary root, serves the changed one
 * over loopback HTTP and runs the update program against it, checking exit codes, output and the
 * files left on disk. Serve does all the preparation in one call; the test of the key and bundle
 * commands does it step by step and ends with ServeTree. The kill test alternates KillAfter with
 * CheckConsistent, which boots an engine in the test process over the same folders and loads what
 * the local check chose. Dispose stops the server and removes the tree.
 */
using System.Diagnostics;
using System.Net;
using Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Qpnt.Bundler;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests;

/// <summary>
/// `qpnt update` as a child process against a Kestrel static file server on loopback serving a
/// tree made by the bundler and the publisher; the packaged set comes from QPNT_STREAMING_DIR.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UpdateCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case its own tree
    /// and no case sees another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null in a case that starts no server; otherwise set by Serve or ServeTree once the
    /// server is listening.
    /// </summary>
    private WebApplication? _server;

    private string Streaming => Path.Combine(_root, "streaming");

    private string Data => Path.Combine(_root, "data");

    private string Packaged => Path.Combine(Streaming, "ANDROID", "ab");

    /// <summary>
    /// The device's own set. While an update runs, a sibling folder with the suffix .next can hold
    /// files too, which the kill test looks for.
    /// </summary>
    private string Updated => Path.Combine(Data, "qpnt", "ab");

    private Dictionary<string, string> Env => new() { ["QPNT_STREAMING_DIR"] = Streaming };

    public void Dispose()
    {
        if (_server is not null)
        {
            // The server goes first because it serves files from the tree deleted below.
            _server.StopAsync().GetAwaiter().GetResult();
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        // Directory.Delete throws on a missing folder, which would hide the real failure of a test
        // that stopped before creating anything.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_update_downloads_the_published_version_and_prints_a_progress_bar()
    {
        var url = Serve(bundles: 4, kb: 64, delayMs: 0);

        var r = QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "3");

        // Assert.True rather than Assert.Equal, so that a failure shows what the child process
        // printed.
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // The unit prefix is optional, so a line such as "[####] 100% 1.5 MB of 1.5 MB" matches,
        // and so does one in plain bytes.
        Assert.Matches(@"\[#+\] 100% [\d.]+ [KM]?B of [\d.]+ [KM]?B", r.Output);
        Assert.Contains("update: finished, server version 3 in force", r.Output);
        // The packaged and published sets have different contents, so equal text shows that the
        // published list took over.
        Assert.Equal(File.ReadAllText(Path.Combine(PublishedFolder, "files.txt")), File.ReadAllText(Path.Combine(Updated, "files.txt")));

        // The same command on the same data folder must find the version already there and still
        // count as a success.
        var again = QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "3");
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains("update: nothing to update", again.Output);
    }

    [Fact]
    public void A_bundle_the_server_lacks_fails_the_update_with_exit_code_1_naming_it()
    {
        var url = Serve(bundles: 2, kb: 16, delayMs: 0);
        // Removed after publishing, so the published list still names b01.ab while the server
        // answers 404 for it. With two bundles the names are b00 and b01.
        File.Delete(Path.Combine(PublishedFolder, "b01.ab"));

        var r = QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "3");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("update: 1 file(s) failed: b01.ab; the version in force is unchanged, and the next run fetches only what is missing", r.Error);
        // The data folder started empty, so a list here would mean that the incomplete version had
        // been put in force.
        Assert.False(File.Exists(Path.Combine(Updated, "files.txt")));
        Assert.Contains("download failed: b01.ab: HTTP 404", r.Error);
    }

    /// <summary>
    /// The rows fail for three different reasons: the scheme of the address, the range of the
    /// version, and a packaged set that is not there. None of them needs a running server.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/", "3", "not an absolute http")]
    [InlineData("http://127.0.0.1:9/", "-1", "a server version is a number from 0 up")]
    [InlineData("http://127.0.0.1:9/", "3", "no packaged files.txt")]
    public void Bad_input_is_one_error_line_and_exit_code_1(string server, string version, string message)
    {
        // Created but left empty, which is the state the third row's message reports.
        Directory.CreateDirectory(Streaming);
        var r = QpntProcess.Run(Env, "update", Data, "--server", server, "--server-version", version);
        Assert.Equal(1, r.ExitCode);
        // Assert.Single fails unless exactly one non-empty line was printed, and returns that line
        // for the check of its text.
        Assert.Contains(message, Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// A launcher's log: standard output and error sent to one file keep every line of both, in
    /// order, and a closed output costs the update nothing but its lines.
    /// </summary>
    [Fact]
    public void Output_and_errors_sent_to_one_file_keep_every_line()
    {
        var url = Serve(bundles: 2, kb: 16, delayMs: 0);
        File.Delete(Path.Combine(PublishedFolder, "b01.ab"));
        var log = Path.Combine(_root, "update.log");
        // Single quotes keep the shell from splitting or expanding the paths.
        var line = $"'{QpntProcess.PublishedProgram()}' update '{Data}' --server {url} --server-version 3 --downloads 1 --retries 0";

        // The first redirect creates the log and the later ones append. Placing 2>&1 after the
        // file redirect makes both streams share the one open file. The shell returns the status
        // of its last echo, so the 0 checked below says only that the script ran; the update's own
        // status is in the exit= line.
        var r = QpntProcess.RunToEnd(Sh($"echo before > '{log}'; {line} >> '{log}' 2>&1; echo exit=$? >> '{log}'"), TimeSpan.FromMinutes(1));
        Assert.Equal(0, r.ExitCode);
        var lines = File.ReadAllLines(log);
        Assert.Equal("before", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("update: 1 in force at ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("download failed: b01.ab: HTTP 404", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("update: 1 file(s) failed: b01.ab", StringComparison.Ordinal));
        // The script writes this after the update has ended, so it must be the last line, with the
        // update's failure code in it.
        Assert.Equal("exit=1", lines[^1]);
        // Nothing written over: every line is one the update or the script wrote whole.
        Assert.All(lines, l => Assert.Matches(@"^(before|exit=1|update: |error: |warning: |\[)", l));

        // Only the update's two outputs are closed; the echo still has the shell's. Since b01.ab
        // is still missing, the update must fail with the same code 1, and that line must be the
        // whole output.
        var closed = QpntProcess.RunToEnd(Sh($"{line} >&- 2>&-; echo exit=$?"), TimeSpan.FromMinutes(1));
        Assert.Equal("exit=1\n", closed.Output);
    }

    /// <summary>
    /// ArgumentList hands the script to sh as a single argument, so it needs no quoting beyond its
    /// own.
    /// </summary>
    private ProcessStartInfo Sh(string script)
    {
        var info = new ProcessStartInfo("sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        info.Environment["QPNT_STREAMING_DIR"] = Streaming;
        return info;
    }

    /// <summary>
    /// Kills a running update at random moments; after each kill the local check must choose a set
    /// in which every bundle in force matches its entry and loads.
    /// </summary>
    /// <remarks>Signed: the packaged set trusts a key and the update is signed; then every updated bundle in
    /// force must also match its digest in the signed list the device stored beside it.</remarks>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_update_killed_at_any_moment_leaves_a_consistent_set_for_the_next_local_check(bool signed)
    {
        // The delay applies to each request: 24 bundles at 15 ms make 360 ms of waiting in total,
        // shortened by however many downloads run side by side.
        var url = Serve(bundles: 24, kb: 32, delayMs: 15, signed);
        var clock = Stopwatch.StartNew();
        // This complete run sets the time scale for the kills, so it has to succeed and has to
        // include the start of the process.
        Assert.Equal(0, QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "3").ExitCode);
        var full = clock.Elapsed;
        // The fixed seed repeats the same fractions of the full time in each test run, though
        // where a kill lands still depends on the machine.
        var random = new Random(11);
        var midRun = 0;
        for (var i = 0; i < 50; i++)
        {
            // Rounds 0, 5, 10 and so on start without any data, the first of them dropping the
            // complete update made above. The rounds between start from whatever earlier kills
            // left behind, so resuming is tested as well.
            if (i % 5 == 0 && Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
            // The factor 1.1 spreads the delays a little past the full time: if that was 1000 ms,
            // they range from 0 to 1100 ms. A round counts only if the process was still running
            // and there are files in one of the two folders.
            if (KillAfter(url, TimeSpan.FromMilliseconds(random.NextDouble() * full.TotalMilliseconds * 1.1))
                && (HoldsFiles(Updated) || HoldsFiles(Updated + ".next"))) midRun++;
            CheckConsistent($"kill {i}", signed);
        }
        // The kills must really have cut runs short, or the checks above prove nothing.
        Assert.True(midRun >= 10, $"only {midRun} kills landed inside a run");
    }

    /// <summary>
    /// EnumerateFiles throws on a missing folder, hence the check before it; Any stops at the first
    /// file found.
    /// </summary>
    private static bool HoldsFiles(string folder) => Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any();

    /// <returns>Whether the process was killed (rather than finished first).</returns>
    private bool KillAfter(string url, TimeSpan delay)
    {
        // The program the full run above timed: the published qpnt, as QpntProcess runs an update.
        var info = new ProcessStartInfo(QpntProcess.PublishedProgram()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "update", Data, "--server", url, "--server-version", "3" })
            info.ArgumentList.Add(a);
        info.Environment["QPNT_STREAMING_DIR"] = Streaming;
        using var process = Process.Start(info)!;
        // Both pipes are drained without waiting for the result. Left unread, a full pipe would
        // block the child, and a kill would then hit a stalled process.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        // WaitForExit returns false when the delay runs out first, so false means the process is
        // still there to be killed.
        var killed = !process.WaitForExit(delay);
        if (killed) process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end. Without this wait the check that follows
        // could read files while they are still being written.
        process.WaitForExit();
        return killed;
    }

    /// <summary>
    /// Boots an engine over the folders as the child left them, lets the local check decide which
    /// list is in force, then verifies and loads every bundle in that list. The label goes into
    /// each failure message to tell which round broke.
    /// </summary>
    private void CheckConsistent(string what, bool signed = false)
    {
        var settings = EngineSettings.Defaults() with { PersistentDataPath = Data, StreamingAssetsPath = Streaming, DataPath = Path.Combine(_root, "app") };
        EngineLog.ConsoleEnabled = false;
        using var engine = new EngineRuntime(new HeadlessPlatform(), settings);
        try
        {
            AppConst.InitPath();
            new SceneObject("boot").AddComponent<GameManager>();
            var decided = false;
            // The decision arrives through the callback, so frames must be run until the flag is
            // set; the path and list read below are valid only after that.
            VersionManager.LoadLocalConf(() => decided = true);
            RunUntil(engine, () => decided, what);
            var root = AssetBundleDownloadInfo.AB_PATH;
            // A version is in force whole: the packaged list or the published one, never a mix.
            var inForce = VersionManager.LocalConf!.ToString();
            Assert.True(inForce == File.ReadAllText(Path.Combine(Packaged, "files.txt")) || inForce == File.ReadAllText(Path.Combine(PublishedFolder, "files.txt")),
                $"{what}: the list in force is neither version:\n{inForce}");
            var sidecar = Path.Combine(Updated, UpdateSidecar.FileName);
            // A missing signed list is no failure by itself, as the packaged set may be in force.
            // It becomes one below, once a bundle turns out to come from the update folder.
            var digests = signed && File.Exists(sidecar) ? UpdateSidecar.Parse(File.ReadAllText(sidecar)).Digests : null;
            foreach (var entry in VersionManager.LocalConf!.dicAB.Values)
            {
                // A bundle counts as updated only if the chosen folder holds it and that folder is
                // not the packaged one. Any other entry is looked up in the packaged set.
                var updated = File.Exists(root + entry.path) && root != AppConst.StreamingAssetsABPath;
                var file = updated ? root + entry.path : AppConst.StreamingAssetsABPath + entry.path;
                // The checksum catches a file cut short by the kill, or one of the other version
                // under the same name.
                Assert.True(MD5.Md5File(file) == entry.md5, $"{what}: {file} does not match its entry");
                // An updated bundle is read against its signed digest, as the resource manager reads it.
                string? digest = null;
                if (signed && updated)
                {
                    Assert.True(digests is not null, $"{what}: {file} is in force without a signed list beside it");
                    Assert.True(digests!.TryGetValue(entry.path, out digest), $"{what}: the signed list does not name {entry.path}");
                }
                var load = AssetBundle.LoadFromFileAsync(file, digest);
                RunUntil(engine, () => load.IsDone, what);
                Assert.True(load.Bundle is not null, $"{what}: {file}: {load.Error}");
                // Unloading lets the next round load a bundle of the same name again in this
                // process.
                load.Bundle.Unload(true);
            }
        }
        finally
        {
            // Static state that outlives the engine, restored even after a failed check so that
            // the next round or test does not inherit it.
            AssetBundleDownloadInfo.AB_PATH = "";
            EngineLog.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. The limit of 10000 frames, with a sleep of 1 ms after
    /// each unfinished one, gives background work at least about 10 seconds before the test fails.
    /// </summary>
    private static void RunUntil(EngineRuntime engine, Func<bool> done, string what)
    {
        for (var i = 0; !done(); i++)
        {
            Assert.True(i < 10000, what + ": not done");
            engine.RunFrame();
            if (!done()) Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_signed_update_made_with_qpnts_commands_is_taken_and_one_signed_by_another_key_is_refused()
    {
        var pub = Path.Combine(_root, "keys", "game.pub");
        var sec = Path.Combine(_root, "keys", "game.key");
        Directory.CreateDirectory(Path.GetDirectoryName(pub)!);
        Ok(QpntProcess.Run(null, "keys", "new", "--pub", pub, "--sec", sec));
        // A second run on the same paths must refuse and not replace a key pair that is already in
        // use.
        var again = QpntProcess.Run(null, "keys", "new", "--pub", pub, "--sec", sec);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("already exists", again.Error);
        Ok(QpntProcess.Run(null, "bundle", "build", Sources(1), Packaged, "--version", "1", "--trust", pub, "--game", "g"));
        var outDir = Path.Combine(_root, "out");
        Ok(QpntProcess.Run(null, "bundle", "build", Sources(2), outDir, "--version", "2", "--trust", pub, "--game", "g"));
        var serverRoot = Path.Combine(_root, "server");
        Assert.Contains("signed with key", Ok(QpntProcess.Run(null, "bundle", "publish", outDir, serverRoot, "--server-version", "3", "--sign", sec)).Output);
        // The whole tree is served from disk, so version 4, published into it further down, is
        // reachable without a restart.
        var url = ServeTree(serverRoot);

        Assert.Contains("update: finished, server version 3 in force", Ok(QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "3")).Output);

        // Server version 4, signed with a key the device does not trust: refused before any download.
        var stranger = Path.Combine(_root, "keys", "stranger.key");
        Ok(QpntProcess.Run(null, "keys", "new", "--pub", Path.Combine(_root, "keys", "stranger.pub"), "--sec", stranger));
        var v4 = Path.Combine(_root, "out4");
        // Built to trust the same game key as the other sets, so the signature by the stranger's
        // key is what sets this version apart.
        Ok(QpntProcess.Run(null, "bundle", "build", Sources(4), v4, "--version", "4", "--trust", pub, "--game", "g"));
        Ok(QpntProcess.Run(null, "bundle", "publish", v4, serverRoot, "--server-version", "4", "--sign", stranger));
        var before = File.ReadAllText(Path.Combine(Updated, "files.txt"));

        var refused = QpntProcess.Run(Env, "update", Data, "--server", url, "--server-version", "4");

        Assert.Equal(1, refused.ExitCode);
        var errors = refused.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(errors, l => l.StartsWith("error: update refused (", StringComparison.Ordinal) && l.Contains("which is not trusted"));
        // Other lines may appear on standard error, but only one of them may be an error line.
        Assert.Single(errors, l => l.StartsWith("error: ", StringComparison.Ordinal));
        // The refusal must leave the list of version 3 exactly as it was.
        Assert.Equal(before, File.ReadAllText(Path.Combine(Updated, "files.txt")));
    }

    /// <summary>
    /// Returns the result so that a call can be checked for success and its output examined in one
    /// expression.
    /// </summary>
    private static QpntProcess.Result Ok(QpntProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        return r;
    }

    /// <summary>
    /// Writes three folders, b00 to b02, with 8 KB of random bytes each. The seed fixes both the
    /// bytes and the folder name, so different seeds give the same bundle names with different
    /// contents.
    /// </summary>
    private string Sources(int seed)
    {
        var src = Path.Combine(_root, "src-" + seed);
        var random = new Random(seed);
        for (var i = 0; i < 3; i++)
        {
            var bytes = new byte[8 * 1024];
            random.NextBytes(bytes);
            var file = Path.Combine(src, $"b{i:00}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return src;
    }

    private string ServeTree(string serverRoot)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so tests do not collide with one another or
        // with other programs.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The static file handler answers 404 for extensions it has no content type for, so .ab
        // files need ServeUnknownFileTypes.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(serverRoot), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        _server = app;
        return app.Urls.First() + "/";
    }

    /// <summary>
    /// Tied to version 3 and the non-test channel, and must stay in step with what Serve passes to
    /// Publish.
    /// </summary>
    private string PublishedFolder => UpdatePublisher.TargetFolder(Path.Combine(_root, "server"), 3, test: false);

    // Builds the packaged set (seed 1) and publishes a changed one (seed 2) as server version 3.
    // Signed: both sets trust a key made here, and the published version is signed with it.
    private string Serve(int bundles, int kb, int delayMs, bool signed = false)
    {
        string? pub = null, sec = null;
        if (signed)
        {
            pub = Path.Combine(_root, "keys", "game.pub");
            sec = Path.Combine(_root, "keys", "game.key");
            Directory.CreateDirectory(Path.GetDirectoryName(pub)!);
            Assert.Equal(0, KeyPairWriter.Write(pub, sec, TextWriter.Null));
        }
        Build(Packaged, "1", bundles, kb, 1, pub);
        var outDir = Path.Combine(_root, "out");
        // The same bundle names with other bytes, as the seed differs, so every bundle has to be
        // downloaded.
        Build(outDir, "2", bundles, kb, 2, pub);
        var serverRoot = Path.Combine(_root, "server");
        Assert.Equal(0, UpdatePublisher.Publish(outDir, serverRoot, 3, test: false, TextWriter.Null, signWith: sec));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // A small delay per file, so that kills land inside the run as well as around it.
        app.Use(async (context, next) =>
        {
            if (delayMs > 0) await Task.Delay(delayMs);
            await next();
        });
        // Must come after the delay: the file handler ends the request when it finds a file, so a
        // step registered behind it would not run for that file.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(serverRoot), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        _server = app;
        return app.Urls.First() + "/";
    }

    private void Build(string outDir, string version, int bundles, int kb, int seed, string? trust = null)
    {
        var src = Path.Combine(_root, "src-" + seed);
        var random = new Random(seed);
        for (var i = 0; i < bundles; i++)
        {
            var bytes = new byte[kb * 1024];
            random.NextBytes(bytes);
            var file = Path.Combine(src, $"b{i:00}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        // Trusted key and game name go together: both are given for a signed set, and both are
        // null otherwise.
        Assert.Equal(0, BundleBuilder.Build(src, outDir, version, TextWriter.Null, TextWriter.Null, trust is null ? null : [trust], trust is null ? null : "g"));
    }
}
