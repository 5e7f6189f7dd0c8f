using Manager;

namespace Qpnt.Shell.Tests.Update;

/// <summary>The update run against a published tree on a loopback static file server.</summary>
public sealed class UpdateRunTests
{
    [Fact]
    public void A_first_update_downloads_every_changed_bundle_reports_progress_and_then_one()
    {
        using var rig = new UpdateRig();
        var server = rig.Server;
        var changed = server.dicAB.Values.Where(e => !rig.PackagedList.dicAB.TryGetValue(e.path, out var p) || p.md5 != e.md5).ToList();
        Assert.True(changed.Count >= 3);

        var reports = rig.Update();

        Assert.Equal(new List<float> { 1f }, reports[^1]);
        var progress = reports.SkipLast(1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(2, p!.Count));
        var all = changed.Sum(e => e.fileSize);
        Assert.All(progress, p => Assert.Equal(all, p![1], 3));
        Assert.Equal(all, progress[^1]![0], 3);
        Assert.True(progress.Zip(progress.Skip(1)).All(t => t.First![0] <= t.Second![0]), "progress went backwards");
        Assert.Equal(File.ReadAllText(Path.Combine(rig.ServerFolder, "files.txt")), File.ReadAllText(rig.Updated + "files.txt"));
        foreach (var e in changed)
        {
            Assert.Equal(e.md5, MD5.Md5File(rig.Updated + e.path));
            Assert.False(File.Exists(rig.Updated + e.path + ".tmp"));
            Assert.True(VersionManager.Instance.IsDownOK(e.path));
        }
        UpdateRig.WaitSettled();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));

        rig.LocalCheck();
        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        // Nothing more to update against the same server version.
        Assert.Null(rig.Update()[^1]);
    }

    /// <summary>Rows: bundles, kilobytes each, and the count of files after which progress is first saved (more than 9 files, or 2048 KB).</summary>
    [Theory]
    [InlineData(11, 10, 10)]
    [InlineData(4, 700, 3)]
    public void Progress_is_saved_after_a_full_batch_and_the_server_copy_at_the_end(int count, int kb, int savedAt)
    {
        using var rig = new UpdateRig(bundles: count, kb: kb);
        var server = rig.Server;
        var bundles = server.dicAB.Keys.Where(p => p.StartsWith('b')).ToList();
        Assert.Equal(count, bundles.Count);
        // Device entries carrying the server's digest, seen at each report.
        var seen = new List<int>();
        rig.Update(_ => seen.Add(rig.DeviceList is { } d ? bundles.Count(p => d.dicAB.TryGetValue(p, out var e) && e.md5 == server.dicAB[p].md5) : 0));

        var saves = seen.Distinct().Where(s => s <= count).ToList();
        Assert.Equal(new[] { 0, savedAt, count }, saves.Where(s => s is 0 || s == savedAt || s == count).ToArray());
        Assert.DoesNotContain(saves, s => s > 0 && s < savedAt);
        Assert.Equal(server.ToString(), rig.DeviceList!.ToString());
    }

    [Fact]
    public void A_server_entry_the_device_lacks_is_downloaded_and_a_device_file_the_server_lacks_stays()
    {
        using var rig = new UpdateRig(bundles: 1);
        var list = rig.PackagedList;
        Directory.CreateDirectory(rig.Updated);
        File.WriteAllText(rig.Updated + "old.ab", "kept");
        list.UpdateAbConf(new AbConf("old.ab|0.1|" + MD5.Md5File(rig.Updated + "old.ab")));
        File.WriteAllText(rig.Updated + "files.txt", list.ToString());
        File.Copy(Path.Combine(rig.ServerFolder, "b00.ab"), Path.Combine(rig.ServerFolder, "new.ab"), overwrite: false);
        var serverList = rig.Server;
        serverList.UpdateAbConf(new AbConf("new.ab|1|" + serverList.dicAB["b00.ab"].md5));
        File.WriteAllText(Path.Combine(rig.ServerFolder, "files.txt"), serverList.ToString());

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        Assert.Equal(serverList.dicAB["new.ab"].md5, MD5.Md5File(rig.Updated + "new.ab"));
        Assert.Equal("kept", File.ReadAllText(rig.Updated + "old.ab"));
    }

    [Fact]
    public void A_missing_bundle_leads_to_a_saved_second_pass_that_reports_nothing_more_and_keeps_the_old_entry()
    {
        using var rig = new UpdateRig();
        rig.Engine.ExpectErrors = true;
        const string missing = "b01.ab";
        File.Delete(Path.Combine(rig.ServerFolder, missing));

        var reports = rig.Update();

        Assert.Null(reports[^1]);
        Assert.True(VersionManager.Instance.IsDownFail(missing));
        var device = rig.DeviceList!;
        Assert.Equal(rig.Server.fVersion, device.fVersion);
        Assert.Equal(rig.PackagedList.dicAB[missing].md5, device.dicAB[missing].md5);
        Assert.Equal(rig.Server.dicAB["b00.ab"].md5, device.dicAB["b00.ab"].md5);
        Assert.False(File.Exists(rig.Updated + missing));
    }

    /// <summary>
    /// Files after the bad one may already be downloaded while its digest is computed: they are
    /// dropped unused (no file, no ".tmp", neither done nor failed), and no report follows the failure.
    /// </summary>
    [Fact]
    public void A_digest_mismatch_ends_the_run_with_a_failure_report_and_a_consistent_device_list()
    {
        using var rig = new UpdateRig(bundles: 6);
        rig.Engine.ExpectErrors = true;
        var bad = Path.Combine(rig.ServerFolder, "b01.ab");
        File.WriteAllBytes(bad, File.ReadAllBytes(bad).Reverse().ToArray());

        var reports = rig.Update();
        var count = reports.Count;
        var later = new[] { "b02.ab", "b03.ab", "b04.ab", "b05.ab" };
        // A download still in flight at the failure lands in a later frame.
        rig.RunUntil(() => later.All(p => !File.Exists(rig.Updated + p + ".tmp")));
        rig.Engine.Frames(5);

        Assert.Equal(new List<float>(), reports[^1]);
        Assert.Equal(count, reports.Count);
        Assert.Contains("md5校验错误 : b01.ab", rig.Engine.Lines(LogLevel.Error));
        Assert.False(File.Exists(rig.Updated + "b01.ab"));
        Assert.True(File.Exists(rig.Updated + "b01.ab.tmp"));
        Assert.Equal(rig.Server.dicAB["b00.ab"].md5, MD5.Md5File(rig.Updated + "b00.ab"));
        foreach (var p in later)
        {
            Assert.False(File.Exists(rig.Updated + p) || File.Exists(rig.Updated + p + ".tmp"), p + " was left on the device");
            Assert.False(VersionManager.Instance.IsDownOK(p) || VersionManager.Instance.IsDownFail(p), p + " was counted");
        }
        Assert.Empty(Directory.EnumerateFiles(rig.Updated, "*.part", SearchOption.AllDirectories));
        var device = rig.DeviceList!;
        // The old version line stays, so the next check tries this server version again.
        Assert.Equal(rig.PackagedList.fVersion, device.fVersion);
        foreach (var e in device.dicAB.Values)
        {
            var inForce = File.Exists(rig.Updated + e.path) ? rig.Updated + e.path : rig.Packaged + e.path;
            Assert.Equal(e.md5, MD5.Md5File(inForce));
        }
    }

    /// <summary>
    /// Rows: bundles, so that the first save to fail is one within the run (after the tenth file)
    /// or the one that settles it. The device list cannot be replaced (a folder stands where its
    /// temporary file goes): the run must report the failure, not hang, and the next local check
    /// must find a consistent set.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(3)]
    public void A_device_list_that_cannot_be_saved_ends_the_run_with_a_failure_and_a_set_the_next_check_settles(int bundles)
    {
        using var rig = new UpdateRig(bundles: bundles);
        rig.Engine.ExpectErrors = true;
        Directory.CreateDirectory(rig.Updated + "files.txt.new");

        var reports = rig.Update();

        Assert.Equal(new List<float>(), reports[^1]);
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("could not save " + rig.Updated + "files.txt"));
        Assert.True(File.Exists(rig.Updated + VersionManager.RUN_MARKER), "the marker went although the set was not settled");

        Directory.Delete(rig.Updated + "files.txt.new");
        rig.LocalCheck();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
        foreach (var e in VersionManager.LocalConf!.dicAB.Values)
        {
            var inForce = File.Exists(AssetBundleDownloadInfo.AB_PATH + e.path) ? AssetBundleDownloadInfo.AB_PATH + e.path : rig.Packaged + e.path;
            Assert.Equal(e.md5, MD5.Md5File(inForce));
        }
    }

    [Fact]
    public void Game_version_check_reports_nothing_to_update_at_once()
    {
        using var rig = new UpdateRig(bundles: 1);
        List<float>? report = [];
        VersionManager.CheckGameVersion(42, p => report = p);
        Assert.Null(report);
        Assert.Equal(42, VersionManager.localGV);
        Assert.Contains("=============== pVersion:202211291801", rig.Engine.Lines(LogLevel.Info));
    }
}
