/*
 * Tests that an interrupted update either completes or leaves no new version in force. The
 * constructor builds version 1 as the installed game, publishes version 2, and puts nginx and then
 * the proxy in front of it; xunit makes a new instance per test case, so folders and queued faults
 * are not shared. A network test queues its faults first, runs the child to its end, then judges
 * by exit code, output, recorded requests and the files left behind. The disk test runs the same
 * command on a small tmpfs and is skipped where none can be mounted.
 */
using System.Diagnostics;
using Manager;
using Qpnt.Bundler;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Update;

/// <summary>
/// `qpnt update` as a child process against nginx serving a published tree, through the tests'
/// own proxy that cuts connections and answers errors; and against a disk that is too small or
/// fills up (a tmpfs mounted in a mount namespace of the test's own).
/// </summary>
public sealed class UpdateNetworkTests : IDisposable
{
    private const int Bundles = 4;
    /// <summary>
    /// Other numbers here rest on 4 × 256 KB = 1024 KB: the cut at 100,000 bytes must fall inside a
    /// bundle, 512k must be too small for the set, and 900k must lie between the 800 KB listed and
    /// the 1024 KB sent.
    /// </summary>
    private const int Kb = 256;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly NginxServer _nginx;
    private readonly FaultProxy _proxy;

    public UpdateNetworkTests()
    {
        Build(Path.Combine(GameDir, "ab"), "1", seed: 1);
        // Another seed gives every bundle other bytes than the installed ones, so the update has
        // all four to fetch.
        var next = Path.Combine(_root, "v2");
        Build(next, "2", seed: 2);
        Assert.Equal(0, UpdatePublisher.Publish(next, ServerRoot, 3, test: false, TextWriter.Null));
        _nginx = NginxServer.Serve(ServerRoot, Path.Combine(_root, "nginx"));
        _proxy = new FaultProxy(_nginx.Port);
    }

    private string GameDir => Path.Combine(_root, "game");

    private string Data => Path.Combine(_root, "data");

    private string ServerRoot => Path.Combine(_root, "server");

    private string Published => UpdatePublisher.TargetFolder(ServerRoot, 3, test: false);

    public void Dispose()
    {
        // The folder goes last, since nginx keeps its configuration, log and served files under
        // it.
        _proxy.Dispose();
        _nginx.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Cut_connections_resume_where_they_broke_off_and_the_update_completes()
    {
        // The proxy counts answer headers too, so slightly less than 100,000 bytes of each
        // bundle's 262,144 or more arrive before the cut.
        _proxy.CutAfter(100_000, count: 3);

        var r = Update(Data, "--downloads", "2");

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // An offset above zero proves a resume; starting over would also complete the update.
        Assert.Contains(_proxy.Ranges, offset => offset > 0);
        AssertServerVersionInForce(Data);
        Assert.False(Directory.Exists(Data + "/qpnt/ab.next"));
    }

    [Theory]
    [InlineData(503, null, "HTTP 503")]
    [InlineData(429, 1, "HTTP 429")]
    public void Transient_answers_are_tried_again_and_the_update_completes(int status, int? retryAfter, string line)
    {
        _proxy.Answer(status, count: 2, retryAfter);

        var r = Update(Data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var retries = r.Error.Split('\n').Where(l => l.Contains(line, StringComparison.Ordinal) && l.Contains("; try 2 of 4 in ", StringComparison.Ordinal)).ToList();
        // Both lines must say try 2, so the two faults have to hit the first tries of two
        // different bundles; one bundle refused twice would report a later try the second time.
        Assert.Equal(2, retries.Count);
        if (retryAfter is not null) Assert.All(retries, l => Assert.EndsWith("in 1 s", l));
        AssertServerVersionInForce(Data);
    }

    [Fact]
    public void When_the_retries_run_out_nothing_comes_into_force_and_the_next_run_fetches_only_the_rest()
    {
        // One retry means two tries, and one download at a time sends both to the same bundle, so
        // it uses up both 503s and fails while the others arrive.
        _proxy.Answer(503, count: 2);

        var failed = Update(Data, "--retries", "1", "--downloads", "1");

        Assert.Equal(1, failed.ExitCode);
        Assert.Contains("update: 1 file(s) failed: ", failed.Error);
        Assert.Single(failed.Error.Split('\n'), l => l.Contains("incomplete: 1 of", StringComparison.Ordinal));
        // The list file marks a set as in force, so its absence shows that the partial download
        // was not activated.
        Assert.False(File.Exists(Path.Combine(Data, "qpnt", "ab", "files.txt")));

        var before = _proxy.Requests.Count;
        var next = Update(Data);
        Assert.True(next.ExitCode == 0, next.Output + next.Error);
        // The version file and the one bundle that did not arrive.
        Assert.Equal(2, _proxy.Requests.Count - before);
        AssertServerVersionInForce(Data);
    }

    [TmpfsFact]
    public void Too_little_free_space_is_refused_before_any_download_and_a_disk_that_fills_ends_the_run_cleanly()
    {
        // Room for the packaged set's list, not for a megabyte of bundles.
        var small = InTmpfs("512k", Args("DATA"));
        Assert.Contains("not enough free space for the update in ", small.Log);
        Assert.Matches(@"it needs \d+ bytes, \d+ are free; nothing was downloaded", small.Log);
        Assert.DoesNotContain(_proxy.Requests, r => r.Contains(".ab?", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(small.Copy, "qpnt", "ab", "files.txt")));

        // A server list that understates the sizes a little (less than a download may pass its listed
        // size by) passes the check: 4 × 200 KB listed fit, 4 × 256 KB sent do not, and the disk fills.
        var list = File.ReadAllLines(Path.Combine(Published, "files.txt"));
        // Keeps the first line and the entries that are not test bundles; for the rest only the
        // size field changes, so "b00.ab|256|x" would become "b00.ab|200|x".
        File.WriteAllLines(Path.Combine(Published, "files.txt"), list.Select((l, i) => i == 0 || l[0] != 'b' ? l : string.Join('|', l.Split('|')[0], "200", l.Split('|')[2])));
        var full = InTmpfs("900k", Args("DATA"));
        var errors = full.Log.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains("No space left on device", StringComparison.Ordinal), full.Log);
        Assert.Contains("update: failed", full.Log);
        Assert.False(File.Exists(Path.Combine(full.Copy, "qpnt", "ab", "files.txt")));
        Assert.False(Directory.Exists(Path.Combine(full.Copy, "qpnt", "ab.next")), "the staging folder stayed on a full disk");
    }

    /// <summary>
    /// Log is standard output followed by standard error; Copy is the copied data folder, not the
    /// root of the mount.
    /// </summary>
    private sealed record Tmpfs(string Log, string Copy);

    /// <summary>
    /// Runs qpnt with DATA (in <paramref name="args"/>) on a tmpfs of <paramref name="size"/>,
    /// mounted in a mount namespace of its own, and copies what it left there out before the
    /// namespace ends.
    /// </summary>
    private Tmpfs InTmpfs(string size, IReadOnlyList<string> args)
    {
        var mount = Path.Combine(_root, "mnt-" + size);
        var copy = Path.Combine(_root, "copy-" + size);
        Directory.CreateDirectory(mount);
        Directory.CreateDirectory(copy);
        var qpnt = string.Join(' ', new[] { QpntProcess.PublishedProgram() }.Concat(args.Select(a => a == "DATA" ? mount + "/data" : a)).Select(a => $"'{a}'"));
        // The && keeps qpnt from running on the ordinary folder when the mount fails, and the
        // semicolons let the copy run when qpnt fails. The shell's exit code is therefore that of
        // cp; qpnt's own is only in the log, as "exit=1" for example.
        var r = QpntProcess.RunToEnd(Shell($"mount -t tmpfs -o size={size} tmpfs '{mount}' && {qpnt}; echo exit=$?; cp -a '{mount}/.' '{copy}/'"), TimeSpan.FromMinutes(2));
        return new Tmpfs(r.Output + r.Error, Path.Combine(copy, "data"));
    }

    internal static ProcessStartInfo Shell(string script)
    {
        // -r maps the user to root in a new user namespace, which permits the mount without real
        // root rights; -m keeps that mount out of the host's view.
        var info = new ProcessStartInfo("unshare");
        foreach (var a in new[] { "-rm", "sh", "-c", script }) info.ArgumentList.Add(a);
        return info;
    }

    private string[] Args(string data, params string[] more) =>
        ["update", data, "--game", GameDir, "--server", _proxy.Url, "--server-version", "3", .. more];

    private QpntProcess.Result Update(string data, params string[] more) => QpntProcess.Run(null, Args(data, more));

    private void AssertServerVersionInForce(string data)
    {
        var updated = Path.Combine(data, "qpnt", "ab");
        var server = File.ReadAllText(Path.Combine(Published, "files.txt"));
        // Equal lists alone would not prove the bundles arrived intact, so the hashes of the files
        // on disk are checked against the list as well.
        Assert.Equal(server, File.ReadAllText(Path.Combine(updated, "files.txt")));
        foreach (var entry in new VersionFile(server).dicAB.Values.Where(e => e.path.StartsWith('b')))
            Assert.Equal(entry.md5, MD5.Md5File(Path.Combine(updated, entry.path)));
    }

    private void Build(string outDir, string version, int seed)
    {
        // The fixed seed makes the bytes repeatable, and random bytes do not compress, so a bundle
        // cannot shrink below the size the tests count on. Folder names run from b00 to b03; the
        // checks pick out bundles by that leading b.
        var src = Path.Combine(_root, "src-" + seed);
        var random = new Random(seed);
        for (var i = 0; i < Bundles; i++)
        {
            var bytes = new byte[Kb * 1024];
            random.NextBytes(bytes);
            var file = Path.Combine(src, $"b{i:00}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        Assert.Equal(0, BundleBuilder.Build(src, outDir, version, TextWriter.Null, TextWriter.Null));
    }
}

/// <summary>Runs only where a tmpfs can be mounted in a mount namespace of the test's own (unshare -rm), with the reason otherwise.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Probed once per test process and shared by the attribute's instances; null means that the
    /// mount works.
    /// </summary>
    private static readonly Lazy<string?> Problem = new(() =>
    {
        var mount = Path.Combine(Path.GetTempPath(), "qpnt-tmpfs-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(mount);
        try
        {
            var r = QpntProcess.RunToEnd(UpdateNetworkTests.Shell($"mount -t tmpfs -o size=64k tmpfs '{mount}'"), TimeSpan.FromMinutes(1));
            return r.ExitCode == 0 ? null : "no tmpfs can be mounted here with unshare -rm: " + r.Error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program is missing or cannot be executed.
            return "unshare cannot be run here: " + e.Message;
        }
        finally
        {
            // The mount ended with the child's namespace, so the folder is empty here and a
            // non-recursive delete is enough.
            Directory.Delete(mount);
        }
    });

    public TmpfsFactAttribute()
    {
        // xunit runs the test when Skip stays null and otherwise reports this text as the reason.
        if (Problem.Value is { } problem) Skip = problem;
    }
}
