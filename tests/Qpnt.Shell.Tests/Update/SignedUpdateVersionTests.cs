/*
 * Runs signed updates end to end: each test publishes bundle sets through an UpdateRig, runs the
 * local check and then the server-version step, and judges the outcome by the reports, the error
 * log and the files on disk. A run ends with null when there is nothing to update, with an empty
 * list on failure, or with a list holding 1 on success; lists of two are progress. Tests that
 * publish further server versions use the Update helper here, and those that alter the sidecar use
 * ReSign so that its signature still matches. VersionManager's static state is reset by the rig's
 * constructor and Dispose, so each test holds its rig with using.
 */
using System.Text;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Shell.Tests.Update;

/// <summary>Signed updates: versions, key rotation, and the SHA-256 checks of downloads and of the set on disk.</summary>
public sealed class SignedUpdateVersionTests
{
    /// <summary>
    /// The final report of a failed run is an empty list. Lists are compared by content, so one
    /// shared instance serves as long as nothing is added to it.
    /// </summary>
    private static readonly List<float> Failed = new();

    /// <summary>
    /// The packaged set has version 1, so 0 is a downgrade, while v2 cannot be compared at all.
    /// </summary>
    [Theory]
    [InlineData("0", "older than version 1 in force (no downgrade)")]
    [InlineData("v2", "is not a whole number")]
    public void A_signed_list_older_than_the_set_in_force_or_not_a_whole_number_is_refused(string version, string expected)
    {
        using var rig = new UpdateRig(signed: true);
        rig.Engine.ExpectErrors = true;
        // Rebuilds one of the src- folders left by the rig's constructor. Either will do, because
        // the refusal rests on the version and not on the content.
        var built = Path.Combine(rig.Engine.Root, "v-" + version);
        // A game id alone records no key, so the builder lets a version that is not a number through.
        Assert.Equal(0, Qpnt.Bundler.BundleBuilder.Build(Path.Combine(rig.Engine.Root, Directory.GetDirectories(rig.Engine.Root, "src-*")[0]), built, version, TextWriter.Null, TextWriter.Null, null, "rig"));
        // Server version 4 is above the rig's 3 and the signature is by the trusted key, so
        // neither of these is the ground for the refusal.
        rig.Publish(built, 4, rig.SecFile);

        var reports = Update(rig, 4);

        // A single report means that the list was refused before any progress was made.
        Assert.Equal(Failed, Assert.Single(reports));
        Assert.Contains(expected, Assert.Single(rig.Engine.Lines(LogLevel.Error)));
        Assert.False(File.Exists(rig.Updated + "files.txt"));
    }

    [Fact]
    public void An_equal_version_is_nothing_to_update()
    {
        using var rig = new UpdateRig(signed: true);
        var same = Path.Combine(rig.Engine.Root, "same");
        // Same version, seed and trust list as the packaged set; what differs is the server
        // version it is published under.
        rig.Build(same, "1", 3, 10, seed: 1, [rig.PubFile]);
        rig.Publish(same, 4, rig.SecFile);
        Assert.Null(Assert.Single(Update(rig, 4)));
        Assert.Empty(rig.Engine.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_rotated_key_governs_the_updates_after_it_and_goes_with_the_updated_set()
    {
        using var rig = new UpdateRig(signed: true);
        var newPub = Path.Combine(rig.Keys, "new.pub");
        var newSec = Path.Combine(rig.Keys, "new.key");
        Assert.Equal(0, Qpnt.Bundler.KeyPairWriter.Write(newPub, newSec, TextWriter.Null));
        // Version 3, signed with the old key, hands the new key on.
        var v3 = Path.Combine(rig.Engine.Root, "v3");
        // The trust list names the new key alone, so the key that signs this set is not among
        // those it hands on.
        rig.Build(v3, "3", 3, 10, seed: 3, [newPub]);
        rig.Publish(v3, 4, rig.SecFile);
        Assert.Equal(new List<float> { 1f }, Update(rig, 4)[^1]);
        // The settle may still be running after the final report, so the trust record is read once
        // it has ended.
        UpdateRig.WaitSettled();
        Assert.Contains(MinisignPublicKey.Parse(File.ReadAllText(newPub)).Line, File.ReadAllText(rig.Updated + UpdateTrustRecord.FileName));

        // Version 4 signed with the old key is refused now; signed with the new one it is taken.
        rig.Engine.ExpectErrors = true;
        var v4 = Path.Combine(rig.Engine.Root, "v4");
        // Built once and published twice, as 5 and as 6, so that the signing key is what decides
        // between refusal and success.
        rig.Build(v4, "4", 3, 10, seed: 4, [newPub]);
        rig.Publish(v4, 5, rig.SecFile);
        Assert.Equal(Failed, Assert.Single(Update(rig, 5)));
        Assert.Contains("which is not trusted", Assert.Single(rig.Engine.Lines(LogLevel.Error)));
        rig.Engine.ClearLog();
        rig.Publish(v4, 6, newSec);
        Assert.Equal(new List<float> { 1f }, Update(rig, 6)[^1]);
        UpdateRig.WaitSettled();

        // A newer packaged set drops the updated set, and the keys it handed on go with it.
        rig.Build(rig.Packaged, "9", 3, 10, seed: 9, [rig.PubFile]);
        // The packaged 9 outranks the updated 4. This check has to run before the next update,
        // since it is what removes the old set's trust record and sidecar.
        rig.LocalCheck();
        Assert.False(File.Exists(rig.Updated + UpdateTrustRecord.FileName));
        Assert.False(File.Exists(rig.Updated + UpdateSidecar.FileName));
        var v10 = Path.Combine(rig.Engine.Root, "v10");
        // 10 is above 9 as a number, though it would sort below it as text. The rig's key, refused
        // for version 4, is accepted again because the packaged set now in force lists it.
        rig.Build(v10, "10", 3, 10, seed: 10, [rig.PubFile]);
        rig.Publish(v10, 7, rig.SecFile);
        rig.Engine.ClearLog();
        Assert.Equal(new List<float> { 1f }, Update(rig, 7)[^1]);
    }

    [Fact]
    public void A_hand_on_of_an_empty_key_list_is_refused()
    {
        using var rig = new UpdateRig(signed: true);
        rig.Engine.ExpectErrors = true;
        var sidecar = Path.Combine(rig.ServerFolder, UpdateSidecar.FileName);
        var text = File.ReadAllText(sidecar);
        // Single fails the test if there is no such line or more than one, so the replacement
        // below cannot silently change nothing.
        var keysLine = text.Split('\n').Single(l => l.StartsWith("# trusted-keys ", StringComparison.Ordinal));
        // Removes the keys together with the space before them. Signing again makes the empty list
        // the ground for refusal, not a broken signature.
        ReSign(rig, sidecar, text.Replace(keysLine, "# trusted-keys"));

        Assert.Equal(Failed, Assert.Single(rig.Update()));
        Assert.Contains("empty trusted-key list", Assert.Single(rig.Engine.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_download_whose_SHA_256_differs_from_the_signed_one_is_not_installed()
    {
        // Stands in for an MD5 collision: the MD5 matches files.txt, the signed SHA-256 does not.
        using var rig = new UpdateRig(signed: true);
        rig.Engine.ExpectErrors = true;
        var sidecar = Path.Combine(rig.ServerFolder, UpdateSidecar.FileName);
        var text = File.ReadAllText(sidecar);
        var line = text.Split('\n').First(l => l.EndsWith("  b01.ab", StringComparison.Ordinal));
        // 64 zeros have the length of a SHA-256 in hex, so the line keeps its form and just the
        // digest is wrong.
        ReSign(rig, sidecar, text.Replace(line, new string('0', 64) + "  b01.ab"));

        var reports = rig.Update();

        // The mismatch shows up after downloading has begun, so progress reports may come first
        // and only the last one is compared.
        Assert.Equal(Failed, reports[^1]);
        // The line names the file, both digests and both sizes.
        var served = File.ReadAllBytes(Path.Combine(rig.ServerFolder, "b01.ab"));
        var listedKb = rig.Server.dicAB["b01.ab"].fileSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The comparison stops at "from " because the address after it depends on the loopback
        // server.
        Assert.Contains(rig.Engine.Lines(LogLevel.Error), l => l.StartsWith("sha256校验错误 : b01.ab does not match its signed SHA-256 (expected "
            + new string('0', 64) + ", found " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(served))
            + "; listed " + listedKb + " KB, got " + served.Length + " bytes, from ", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.Updated + "b01.ab"));
    }

    [Fact]
    public void A_bundle_of_the_updated_set_changed_on_disk_fails_its_load_and_the_packaged_set_is_in_force_next_start()
    {
        using var rig = new UpdateRig(signed: true);
        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
        UpdateRig.WaitSettled();
        // This check stands for the next start: it points AB_PATH at the updated root, from which
        // the loads below read.
        rig.LocalCheck();
        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        var bytes = File.ReadAllBytes(rig.Updated + "b01.ab");
        // Flips one bit and keeps the length, so a comparison of sizes would not notice the
        // change.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(rig.Updated + "b01.ab", bytes);
        rig.Engine.ExpectErrors = true;
        new SceneObject("rm").AddComponent<ResourceManager>();
        var queue = new AssetBundleDownload(new Dictionary<string, AssetBundle>(), new Dictionary<string, AssetBundle>());
        var results = new Dictionary<string, string>();
        foreach (var name in new[] { "b00.ab", "b01.ab" }) queue.AddLoadAssetbundle(name, (b, e) => results[name] = e);
        rig.RunUntil(() =>
        {
            // The waiting condition also drives the queue. It ends when both names have called
            // back, whether loaded or failed.
            queue.UpdateDownloading();
            return results.Count == 2;
        });

        // The failure is confined to the changed bundle; its untouched neighbour in the same set
        // still loads.
        Assert.Equal("", results["b00.ab"]);
        Assert.Equal("error", results["b01.ab"]);
        var error = Assert.Single(rig.Engine.Lines(LogLevel.Error));
        Assert.StartsWith("update bundle b01.ab does not match its signed SHA-256", error);

        // The next start: the packaged set in force, the updated root emptied, the update fetched again.
        rig.Engine.ClearLog();
        rig.LocalCheck();
        Assert.Equal(AppConst.StreamingAssetsABPath, AssetBundleDownloadInfo.AB_PATH);
        Assert.Equal("1", VersionManager.LocalConf!.fVersion);
        Assert.Empty(Directory.EnumerateFiles(rig.Updated, "*.ab"));
        // The local check has just run, and its decision is what this update must be able to start
        // from, so it is not repeated.
        Assert.Equal(new List<float> { 1f }, Update(rig, UpdateRig.ServerVersion, localCheck: false)[^1]);
    }

    /// <summary>
    /// Writes an altered sidecar with a fresh signature, so that a run gets past the signature to
    /// the check under test. WriteAllText and GetBytes both give UTF-8 without a byte order mark,
    /// so the signed bytes are those on disk.
    /// </summary>
    private static void ReSign(UpdateRig rig, string sidecar, string text)
    {
        File.WriteAllText(sidecar, text);
        using var key = MinisignSecretKey.Parse(File.ReadAllText(rig.SecFile));
        File.WriteAllText(sidecar + UpdateSidecar.SignatureExtension, key.Sign(Encoding.UTF8.GetBytes(text), "timestamp:1"));
    }

    /// <summary>
    /// Does what the rig's own Update does, but for any server version, where the rig's is tied to
    /// version 3. It returns the reports in order, the last one being the outcome.
    /// </summary>
    private static List<List<float>?> Update(UpdateRig rig, long serverVersion, bool localCheck = true)
    {
        if (localCheck) rig.LocalCheck();
        var reports = new List<List<float>?>();
        VersionManager.OnServerVersion(null, serverVersion.ToString(), reports.Add);
        // Progress lists hold two numbers, so null or a shorter list ends the run. Null has to be
        // tested first, as it has no Count.
        rig.RunUntil(() => reports.Count > 0 && (reports[^1] is null || reports[^1]!.Count < 2));
        return reports;
    }
}
