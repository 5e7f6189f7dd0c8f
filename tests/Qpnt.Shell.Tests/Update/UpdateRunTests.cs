/*
 * Drives unsigned updates end to end and checks the reports, the set in force and the leftovers
 * when downloads succeed, fail, resume or overlap. Each test makes an UpdateRig, may alter the
 * server folder, the device's files or the Fault hook, and calls rig.Update, which runs the local
 * check before the server-version step. Downloads gather in the staging folder and reach the
 * updated root once the whole version is checked, so tests look in staging after a failure and in
 * the updated root after a success. The device list is files.txt in the updated root. The Fault
 * hook runs on server threads, so what it records is guarded by lock or Interlocked.
 */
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
        // Works out the expected downloads from the two lists: an entry counts if the packaged
        // list lacks it or has another md5. The rig builds its sets from seeds 1 and 2, so all
        // three bundles differ.
        var changed = server.dicAB.Values.Where(e => !rig.PackagedList.dicAB.TryGetValue(e.path, out var p) || p.md5 != e.md5).ToList();
        Assert.True(changed.Count >= 3);

        var reports = rig.Update();

        Assert.Equal(new List<float> { 1f }, reports[^1]);
        // The last report is the outcome. Those before it are pairs of kilobytes done and
        // kilobytes in total.
        var progress = reports.SkipLast(1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(2, p!.Count));
        var all = changed.Sum(e => e.fileSize);
        // The total is fixed from the first report on. Sums of floats may differ in the last
        // digits, hence the three decimals.
        Assert.All(progress, p => Assert.Equal(all, p![1], 3));
        Assert.Equal(all, progress[^1]![0], 3);
        // Pairs each report with the one after it. Equal neighbours pass, so 10, 20, 20 is fine
        // while 20, 10 fails.
        Assert.True(progress.Zip(progress.Skip(1)).All(t => t.First![0] <= t.Second![0]), "progress went backwards");
        Assert.Equal(File.ReadAllText(Path.Combine(rig.ServerFolder, "files.txt")), File.ReadAllText(rig.Updated + "files.txt"));
        foreach (var e in changed)
        {
            Assert.Equal(e.md5, MD5.Md5File(rig.Updated + e.path));
            Assert.False(File.Exists(rig.Updated + e.path + ".tmp"));
            Assert.True(VersionManager.Instance.IsDownOK(e.path));
        }
        // The run marker may outlive the final report, so its absence is checked after the settle.
        UpdateRig.WaitSettled();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));

        rig.LocalCheck();
        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        // Nothing more to update against the same server version.
        Assert.Null(rig.Update()[^1]);
    }

    /// <summary>Rows: bundles and kilobytes each (more than ten files; fewer that pass 2 MB).</summary>
    [Theory]
    [InlineData(11, 10)]
    [InlineData(4, 700)]
    public void The_device_list_stays_the_old_one_until_every_file_is_checked_and_then_is_the_servers(int count, int kb)
    {
        // In the second row 3 x 700 KB is 2100 KB, past 2 MB (2048 KB), so that size is crossed
        // with one bundle still to come.
        using var rig = new UpdateRig(bundles: count, kb: kb);
        var server = rig.Server;
        var inForce = new List<string?>();
        var staged = new List<int>();
        rig.Update(r =>
        {
            // Samples the disk at progress reports only; by the final one the new list may already
            // be in place.
            if (r is not { Count: 2 }) return;
            inForce.Add(rig.DeviceList?.ToString());
            staged.Add(Directory.Exists(rig.Staging) ? Directory.EnumerateFiles(rig.Staging, "*.ab").Count() : 0);
        });

        Assert.NotEmpty(inForce);
        Assert.All(inForce, Assert.Null);
        // Shows that files had arrived while the device list was still absent. Without this the
        // null check above could pass on samples taken before any download.
        Assert.Contains(staged, n => n > 0);
        Assert.Equal(server.ToString(), rig.DeviceList!.ToString());
        Assert.False(Directory.Exists(rig.Staging));
        foreach (var e in server.dicAB.Values.Where(e => e.path.StartsWith('b')))
            Assert.Equal(e.md5, MD5.Md5File(rig.Updated + e.path));
    }

    [Fact]
    public void A_server_entry_the_device_lacks_is_downloaded_and_a_device_file_the_server_lacks_stays()
    {
        using var rig = new UpdateRig(bundles: 1);
        // The device starts with the packaged list plus old.ab, saved as its own files.txt. The
        // md5 is taken from the file on disk, so list and file agree when the local check reads
        // them.
        var list = rig.PackagedList;
        Directory.CreateDirectory(rig.Updated);
        File.WriteAllText(rig.Updated + "old.ab", "kept");
        list.UpdateAbConf(new AbConf("old.ab|0.1|" + MD5.Md5File(rig.Updated + "old.ab")));
        File.WriteAllText(rig.Updated + "files.txt", list.ToString());
        // A copy of b00.ab lets the new entry reuse its md5. The listed size of 1 is not the real
        // one, as b00 carries 10 KB of random bytes; the update passes all the same.
        File.Copy(Path.Combine(rig.ServerFolder, "b00.ab"), Path.Combine(rig.ServerFolder, "new.ab"), overwrite: false);
        var serverList = rig.Server;
        serverList.UpdateAbConf(new AbConf("new.ab|1|" + serverList.dicAB["b00.ab"].md5));
        // The server's list can be rewritten in place because this rig is unsigned.
        File.WriteAllText(Path.Combine(rig.ServerFolder, "files.txt"), serverList.ToString());

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        Assert.Equal(serverList.dicAB["new.ab"].md5, MD5.Md5File(rig.Updated + "new.ab"));
        Assert.Equal("kept", File.ReadAllText(rig.Updated + "old.ab"));
    }

    [Fact]
    public void A_missing_bundle_keeps_the_whole_version_out_of_force_and_the_next_run_fetches_only_it()
    {
        using var rig = new UpdateRig();
        rig.Engine.ExpectErrors = true;
        const string missing = "b01.ab";
        var path = Path.Combine(rig.ServerFolder, missing);
        // The bytes are kept so that the second run can find the same file the list describes.
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);

        var reports = rig.Update();

        Assert.Equal(new List<float>(), reports[^1]);
        Assert.True(VersionManager.Instance.IsDownFail(missing));
        // b00.ab did arrive, but with one file missing it waits in staging: no device list is
        // written and nothing reaches the updated root.
        Assert.Null(rig.DeviceList);
        Assert.False(File.Exists(rig.Updated + "b00.ab"));
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("update to server version 3 incomplete: 1 of ", StringComparison.Ordinal) && l.Contains("(b01.ab)"));
        Assert.Equal(rig.Server.dicAB["b00.ab"].md5, MD5.Md5File(rig.Staging + "b00.ab"));

        File.WriteAllBytes(path, bytes);
        var asked = new List<string>();
        // The hook only records the path. Returning false passes the request on to the static
        // files.
        rig.Fault = context =>
        {
            lock (asked) asked.Add(context.Request.Path.Value!);
            return Task.FromResult(false);
        };
        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
        // Files already in staging are not asked for again. The names are sorted because the order
        // of the requests is not the point here.
        Assert.Equal(new[] { "b01.ab", "files.txt" }, asked.Select(a => Path.GetFileName(a)!).Order().ToArray());
        Assert.Equal(rig.Server.ToString(), rig.DeviceList!.ToString());
    }

    /// <summary>
    /// Files after the bad one may already be downloaded while its digest is computed: they are
    /// not counted (neither done nor failed), nothing comes into force, and no report follows the failure.
    /// </summary>
    [Fact]
    public void A_digest_mismatch_ends_the_run_with_a_failure_report_and_a_consistent_device_list()
    {
        using var rig = new UpdateRig(bundles: 6);
        rig.Engine.ExpectErrors = true;
        var bad = Path.Combine(rig.ServerFolder, "b01.ab");
        // Reversing the bytes keeps the length and changes the md5, so the digest is what gives
        // the file away.
        File.WriteAllBytes(bad, File.ReadAllBytes(bad).Reverse().ToArray());

        var reports = rig.Update();
        // The callback goes on adding to this same list, so the count is taken before the extra
        // frames and a late report would show up as a difference.
        var count = reports.Count;
        var later = new[] { "b02.ab", "b03.ab", "b04.ab", "b05.ab" };
        // A download still in flight at the failure lands in a later frame.
        rig.Engine.Frames(20);

        Assert.Equal(new List<float>(), reports[^1]);
        Assert.Equal(count, reports.Count);
        var listed = rig.Server.dicAB["b01.ab"];
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("md5校验错误 : b01.ab (expected md5 " + listed.md5 + ", listed ", StringComparison.Ordinal)
            && l.Contains("; got md5 " + MD5.Md5File(bad) + ", " + new FileInfo(bad).Length + " bytes, from http"));
        // Neither the checked name nor the temporary one may remain, or a later run could take up
        // the bad bytes.
        Assert.False(File.Exists(rig.Staging + "b01.ab") || File.Exists(rig.Staging + "b01.ab.tmp"));
        // b00.ab comes before the bad file in the list and was already checked, so it stays in
        // staging for the next run.
        Assert.Equal(rig.Server.dicAB["b00.ab"].md5, MD5.Md5File(rig.Staging + "b00.ab"));
        foreach (var p in later)
        {
            Assert.False(File.Exists(rig.Updated + p), p + " came into force");
            Assert.False(VersionManager.Instance.IsDownOK(p) || VersionManager.Instance.IsDownFail(p), p + " was counted");
        }
        // Nothing is in force but the packaged set: the next check tries this server version again.
        Assert.Null(rig.DeviceList);
        Assert.False(Directory.Exists(rig.Updated) && Directory.EnumerateFiles(rig.Updated, "*.ab").Any());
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
        // No file can be created under a name that a folder holds. The call also makes the updated
        // root if it is not there yet.
        Directory.CreateDirectory(rig.Updated + "files.txt.new");

        var reports = rig.Update();

        Assert.Equal(new List<float>(), reports[^1]);
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("could not save " + rig.Updated + "files.txt"));
        // The marker must survive the failure, since it tells the next local check that a run was
        // left unsettled.
        Assert.True(File.Exists(rig.Updated + VersionManager.RUN_MARKER), "the marker went although the set was not settled");

        // The obstacle goes first, so that the check is free to write the list.
        Directory.Delete(rig.Updated + "files.txt.new");
        rig.LocalCheck();
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
        foreach (var e in VersionManager.LocalConf!.dicAB.Values)
        {
            // A listed file may lie in the root in force or still in the packaged set. Whichever
            // copy would be used must have the md5 of the list.
            var inForce = File.Exists(AssetBundleDownloadInfo.AB_PATH + e.path) ? AssetBundleDownloadInfo.AB_PATH + e.path : rig.Packaged + e.path;
            Assert.Equal(e.md5, MD5.Md5File(inForce));
        }
    }

    [Fact]
    public void Leftovers_of_earlier_runs_are_removed_or_continued_by_the_next_run()
    {
        using var rig = new UpdateRig(bundles: 2, kb: 64);
        Directory.CreateDirectory(rig.Updated);
        Directory.CreateDirectory(rig.Staging);
        var server = File.ReadAllBytes(Path.Combine(rig.ServerFolder, "b01.ab"));
        // Leftovers of several kinds in both folders: temporary and part files, and a staged
        // old.ab that the server does not list. The odd part file of b01.ab must go too, although
        // b01.ab itself is resumed.
        string[] gone = [rig.Updated + "b00.ab.tmp", rig.Updated + ".b00.ab.0123.part", rig.Staging + "b00.ab.tmp", rig.Staging + "old.ab", rig.Staging + ".b01.ab.tmp.0123.part"];
        foreach (var file in gone) File.WriteAllBytes(file, [1, 2, 3]);
        // Half of b01 from an earlier run, with the validator nginx or Kestrel gave it.
        File.WriteAllBytes(rig.Staging + "b01.ab.tmp.part", server[..(server.Length / 2)]);
        // The half file needs the ETag the server gives now, so it is asked for with a HEAD
        // request. This happens before the Fault hook is set, which keeps the probe out of the
        // recorded requests.
        using (var probe = new HttpClient())
        {
            var head = probe.Send(new HttpRequestMessage(HttpMethod.Head, new Uri(VersionManager.hot_url + "MAIN/ANDROID/202211291801/3/b01.ab")));
            File.WriteAllText(rig.Staging + "b01.ab.tmp.part.tag", head.Headers.ETag!.ToString());
        }
        var asked = new List<string?>();
        rig.Fault = context =>
        {
            if (context.Request.Path.Value!.EndsWith("/b01.ab", StringComparison.Ordinal)) lock (asked) asked.Add(context.Request.Headers.Range);
            return Task.FromResult(false);
        };

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        Assert.All(gone, f => Assert.False(File.Exists(f), f + " was left"));
        // Offsets count from zero, so with 500 of 1000 bytes on disk the header is "bytes=500-".
        // Single also shows that b01.ab was asked for just once.
        Assert.Equal("bytes=" + server.Length / 2 + "-", Assert.Single(asked));
        Assert.Equal(rig.Server.dicAB["b01.ab"].md5, MD5.Md5File(rig.Updated + "b01.ab"));
        Assert.False(Directory.Exists(rig.Staging));
    }

    /// <summary>A server that ignores ranges answers the whole file: the partial bytes are dropped, not spliced.</summary>
    [Fact]
    public void A_partial_file_from_a_server_without_ranges_starts_over_and_is_whole()
    {
        using var rig = new UpdateRig(bundles: 2, kb: 64);
        Directory.CreateDirectory(rig.Staging);
        var server = File.ReadAllBytes(Path.Combine(rig.ServerFolder, "b01.ab"));
        // Bytes that are not the file's start, under a validator the server would accept.
        File.WriteAllBytes(rig.Staging + "b01.ab.tmp.part", new byte[server.Length / 2]);
        File.WriteAllText(rig.Staging + "b01.ab.tmp.part.tag", "\"any\"");
        var ranged = 0;
        // Answers each request for b01.ab with the full body and the default status 200 instead of
        // 206, whatever range was asked for.
        rig.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("/b01.ab", StringComparison.Ordinal)) return false;
            if (context.Request.Headers.Range.Count > 0) Interlocked.Increment(ref ranged);
            context.Response.ContentLength = server.Length;
            await context.Response.Body.WriteAsync(server);
            return true;
        };

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        // Proves that the client did try to resume; otherwise the test would pass without meeting
        // the case. Had the body been added to the zeros on disk, the md5 below would not match.
        Assert.Equal(1, ranged);
        Assert.Equal(rig.Server.dicAB["b01.ab"].md5, MD5.Md5File(rig.Updated + "b01.ab"));
    }

    /// <summary>Rows: downloads in flight, and whether the server sees requests overlap. Files come in list order either way.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Downloads_in_flight_are_bounded_by_the_setting_and_start_in_list_order(int inFlight)
    {
        using var rig = new UpdateRig(bundles: 8, kb: 64);
        VersionManager.DownloadsInFlight = inFlight;
        var running = 0;
        var most = 0;
        var order = new List<string>();
        rig.Fault = async context =>
        {
            // The list itself is served without being counted, so the figures cover bundles alone.
            if (!context.Request.Path.Value!.EndsWith(".ab", StringComparison.Ordinal)) return false;
            lock (order) order.Add(Path.GetFileName(context.Request.Path.Value));
            // Increment returns the count including this request, and the highest such value is
            // kept under the lock.
            var now = Interlocked.Increment(ref running);
            lock (order) most = Math.Max(most, now);
            // Long enough for the next downloads to start, if the setting lets them.
            await Task.Delay(30);
            // Counted down before the file is sent, so a client that waits for the whole body
            // before its next request is not seen to overlap.
            Interlocked.Decrement(ref running);
            return false;
        };

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);

        // With four allowed, at least two must overlap to show that the setting has an effect, and
        // four is the ceiling.
        if (inFlight == 1) Assert.Equal(1, most);
        else Assert.InRange(most, 2, inFlight);
        var listed = rig.Server.dicAB.Keys.Where(p => p.StartsWith('b')).ToList();
        // Requests that start in list order may still reach the server in another order when
        // several are in flight, so then only the names are compared.
        if (inFlight == 1) Assert.Equal(listed, order);
        else Assert.Equal(listed.Order(), order.Order());
    }

    [Fact]
    public void Game_version_check_reports_nothing_to_update_at_once()
    {
        using var rig = new UpdateRig(bundles: 1);
        // Starts as an empty list, so that null afterwards proves the callback ran. No frames are
        // run in between, so it must have been called before CheckGameVersion returned.
        List<float>? report = [];
        VersionManager.CheckGameVersion(42, p => report = p);
        Assert.Null(report);
        Assert.Equal(42, VersionManager.localGV);
        Assert.Contains("=============== pVersion:202211291801", rig.Engine.Lines(LogLevel.Info));
    }
}
