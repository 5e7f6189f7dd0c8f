using Manager;

namespace Qpnt.Shell.Tests.Update;

/// <summary>
/// The settle after a run: the run reports first, its files and list reach the disk in the
/// background, and only then does the run marker go. Each test holds the settle pending on purpose.
/// </summary>
public sealed class UpdateSettleTests
{
    [Fact]
    public void The_marker_stands_until_the_settle_ends_and_then_every_listed_file_is_in_place()
    {
        using var rig = new UpdateRig();
        using var gate = new Gate();
        VersionManager.HoldSettlesUntil(gate.Task);

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
        Assert.True(File.Exists(rig.Updated + VersionManager.RUN_MARKER), "the marker went before the settle");

        gate.Open();
        UpdateRig.WaitSettled();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
        AssertListedFilesMatch(rig);
    }

    /// <summary>
    /// While the first run's settle is held: the local check takes the set as it is (no check of
    /// every bundle for our own marker), and a second run stages a file and stalls. The first
    /// settle then ends and takes the marker (the second run has changed nothing in force yet);
    /// the second run's switch puts it down again and its own settle removes it.
    /// </summary>
    /// <summary>
    /// A power loss after the switch's journal stands must find every bundle it names whole, or the
    /// next start would complete the switch into a set with holes: each is flushed while it is
    /// still staged and no journal stands yet.
    /// </summary>
    [Fact]
    public void Every_downloaded_bundle_reaches_the_disk_before_the_switch_journal_is_written()
    {
        using var rig = new UpdateRig(bundles: 5);
        var beforeJournal = new System.Collections.Concurrent.ConcurrentBag<string>();
        var staging = rig.Staging;
        VersionManager.FlushObserver = path =>
        {
            if (path.StartsWith(staging, StringComparison.Ordinal) && !File.Exists(rig.Updated + VersionManager.NEXT_LIST))
                beforeJournal.Add(Path.GetRelativePath(staging, path));
        };
        try
        {
            Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
            UpdateRig.WaitSettled();
        }
        finally
        {
            VersionManager.FlushObserver = null;
        }

        var downloaded = rig.Server.dicAB.Values.Where(e => !File.Exists(rig.Packaged + e.path) || e.md5 != MD5.Md5File(rig.Packaged + e.path)).Select(e => e.path).Order();
        Assert.NotEmpty(downloaded);
        Assert.Equal(downloaded, beforeJournal.Order());
        AssertListedFilesMatch(rig);
    }

    [Fact]
    public void A_local_check_and_a_newer_run_during_a_pending_settle_end_consistent()
    {
        using var rig = new UpdateRig();
        using var gate = new Gate();
        VersionManager.HoldSettlesUntil(gate.Task);
        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        // Server version 3 gains two bundles; the second one's answer waits for the test.
        var server = rig.Server;
        server.fVersion = "5";
        foreach (var (name, from) in new[] { ("n1.ab", "b00.ab"), ("n2.ab", "b01.ab") })
        {
            File.Copy(Path.Combine(rig.ServerFolder, from), Path.Combine(rig.ServerFolder, name));
            server.UpdateAbConf(new AbConf(name + "|1|" + server.dicAB[from].md5));
        }
        File.WriteAllText(Path.Combine(rig.ServerFolder, "files.txt"), server.ToString());
        using var stall = new Gate();
        rig.Fault = async context =>
        {
            if (context.Request.Path.Value!.EndsWith("/n2.ab", StringComparison.Ordinal)) await stall.Task;
            return false;
        };

        rig.LocalCheck();
        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        Assert.DoesNotContain(rig.Engine.Log, e => e.Level == LogLevel.Warning && !e.Message.Contains("its updates are unsigned"));
        var reports = new List<List<float>?>();
        VersionManager.OnServerVersion(null, UpdateRig.ServerVersion.ToString(), reports.Add);
        rig.RunUntil(() => File.Exists(rig.Staging + "n1.ab"));
        Assert.False(File.Exists(rig.Updated + "n1.ab"), "a file came into force before its version was whole");

        // The first settle alone (the second run has not switched yet).
        var firstSettle = VersionManager.Settled;
        gate.Open();
        Assert.True(firstSettle.Wait(TimeSpan.FromMinutes(1)), "the first settle did not end");
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));

        stall.Open();
        rig.RunUntil(() => reports.Count > 0 && reports[^1] is not { Count: 2 });
        Assert.Equal(new List<float> { 1f }, reports[^1]);
        UpdateRig.WaitSettled();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
        Assert.Equal(server.ToString(), rig.DeviceList!.ToString());
        AssertListedFilesMatch(rig);
    }

    [Fact]
    public void A_flush_that_fails_is_logged_and_keeps_the_marker_for_the_next_start()
    {
        using var rig = new UpdateRig();
        rig.Engine.ExpectErrors = true;
        using var gate = new Gate();
        VersionManager.HoldSettlesUntil(gate.Task);
        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        // The settle flushes the new list: gone, its flush fails.
        File.Delete(rig.Updated + "files.txt");
        gate.Open();
        UpdateRig.WaitSettled();

        Assert.True(File.Exists(rig.Updated + VersionManager.RUN_MARKER), "the marker went although the list never reached the disk");
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("could not flush the update in " + rig.Updated, StringComparison.Ordinal));
    }

    /// <summary>Opened by the test, or at the latest when the test ends, so a failing test cannot leave a settle or a request waiting.</summary>
    private sealed class Gate : IDisposable
    {
        private readonly TaskCompletionSource _source = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Task => _source.Task;

        public void Open() => _source.TrySetResult();

        public void Dispose() => Open();
    }

    private static void AssertListedFilesMatch(UpdateRig rig)
    {
        foreach (var e in rig.DeviceList!.dicAB.Values)
        {
            var inForce = File.Exists(rig.Updated + e.path) ? rig.Updated + e.path : rig.Packaged + e.path;
            Assert.Equal(e.md5, MD5.Md5File(inForce));
        }
    }
}
