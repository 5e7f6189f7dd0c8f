/*
 * Sets up device folders as an earlier run could have left them, runs the local check once, and
 * looks at which folder and version are in force and which files remain. UpdateRig supplies the
 * packaged, updated, staging and server folders. Everything must be on disk before LocalCheck is
 * called, since the check decides from the files it finds. The outcome is read from
 * AssetBundleDownloadInfo.AB_PATH and VersionManager.LocalConf, which are static, and from the
 * folders themselves.
 */
using Manager;

namespace Qpnt.Shell.Tests.Update;

/// <summary>The local check's choice between the packaged set and the updated set on the device.</summary>
public sealed class LocalCheckTests
{
    /// <summary>
    /// Rows: the updated version, the packaged version, the set expected in force, and whether the
    /// updated files are deleted. A tie keeps the updated set. With 1.2 the packaged set wins too,
    /// but the updated files stay.
    /// </summary>
    [Theory]
    [InlineData("5", "7", "packaged", true)]
    [InlineData("7", "5", "updated", false)]
    [InlineData("7", "7", "updated", false)]
    [InlineData("1.2", "7", "packaged", false)]
    public void The_version_lines_decide_the_set_in_force(string updated, string packaged, string inForce, bool deleted)
    {
        using var rig = new UpdateRig(bundles: 1);
        var list = rig.PackagedList;
        list.fVersion = packaged;
        File.WriteAllText(rig.Packaged + "files.txt", list.ToString());
        Directory.CreateDirectory(rig.Updated);
        File.WriteAllBytes(rig.Updated + "b00.ab", File.ReadAllBytes(rig.Packaged + "b00.ab"));
        // Parsed anew from the text, so that giving the device list its own version leaves the
        // packaged list object as it was written.
        var device = new VersionFile(list.ToString()) { fVersion = updated };
        File.WriteAllText(rig.Updated + "files.txt", device.ToString());

        rig.LocalCheck();

        Assert.Equal(inForce == "packaged" ? rig.Packaged : rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        Assert.Equal(inForce == "packaged" ? packaged : updated, VersionManager.LocalConf!.fVersion);
        Assert.Equal(!deleted, File.Exists(rig.Updated + "files.txt"));
        Assert.Equal(!deleted, File.Exists(rig.Updated + "b00.ab"));
    }

    [Fact]
    public void Without_an_updated_set_the_packaged_set_is_in_force()
    {
        using var rig = new UpdateRig(bundles: 1);
        rig.LocalCheck();
        Assert.Equal(rig.Packaged, AssetBundleDownloadInfo.AB_PATH);
        // A missing updated list is an ordinary state, logged as information and not as an error.
        Assert.Contains("不存在文件:" + rig.Updated + "files.txt", rig.Engine.Lines(LogLevel.Info));
    }

    /// <summary>What a kill can leave: a moved file the list does not know yet, a half-moved file, leftovers.</summary>
    [Fact]
    public void After_an_interrupted_run_every_listed_file_in_force_matches_and_strays_are_gone()
    {
        using var rig = new UpdateRig(bundles: 3);
        var packaged = rig.PackagedList;
        Directory.CreateDirectory(rig.Updated);
        File.WriteAllText(rig.Updated + "files.txt", packaged.ToString());
        // The server's bundle under the packaged list: its digest does not match the entry, as
        // when a file was moved before its list was written.
        File.WriteAllBytes(rig.Updated + "b00.ab", File.ReadAllBytes(Path.Combine(rig.ServerFolder, "b00.ab")));
        File.WriteAllBytes(rig.Updated + "b01.ab.tmp", [1, 2, 3]);
        File.WriteAllBytes(rig.Updated + "new.ab", [4]);
        // The marker stands for a run that did not finish; the check must clear it along with the
        // leftovers.
        File.WriteAllText(rig.Updated + VersionManager.RUN_MARKER, "x");
        rig.Engine.ExpectErrors = false;

        rig.LocalCheck();

        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        Assert.False(File.Exists(rig.Updated + "b00.ab"));
        Assert.False(File.Exists(rig.Updated + "b01.ab.tmp"));
        Assert.False(File.Exists(rig.Updated + "new.ab"));
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
        // A listed file may be absent from the updated folder as long as the packaged copy has the
        // listed digest. Here b00.ab was removed, so the packaged one is compared.
        foreach (var e in rig.DeviceList!.dicAB.Values)
        {
            var file = File.Exists(rig.Updated + e.path) ? rig.Updated + e.path : rig.Packaged + e.path;
            Assert.Equal(e.md5, MD5.Md5File(file));
        }
    }

    /// <summary>
    /// A kill during the switch: the journal stands, some staged files are moved and some not. The
    /// next local check completes the switch, so the new version is in force whole.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_switch_cut_short_is_completed_by_the_next_local_check(int movedBeforeTheKill)
    {
        using var rig = new UpdateRig(bundles: 3);
        var server = rig.Server;
        Directory.CreateDirectory(rig.Staging);
        Directory.CreateDirectory(rig.Updated);
        // Picks the bundles out of the list by their first letter, in list order, so that the
        // count of moved files selects the first ones.
        var bundles = server.dicAB.Keys.Where(p => p.StartsWith('b')).ToList();
        for (var i = 0; i < bundles.Count; i++)
        {
            // With 2 moved, the first two bundles are in the updated folder and the third is still
            // staged. With 0 the whole move remains, with 3 only the list has to be put in place.
            var to = i < movedBeforeTheKill ? rig.Updated : rig.Staging;
            File.Copy(Path.Combine(rig.ServerFolder, bundles[i]), to + bundles[i]);
        }
        File.WriteAllText(rig.Updated + VersionManager.RUN_MARKER, "x");
        // This is the journal: the complete next list, from which the check can tell what to
        // finish.
        File.WriteAllText(rig.Updated + VersionManager.NEXT_LIST, server.ToString());
        rig.Engine.ExpectErrors = false;

        rig.LocalCheck();

        Assert.Equal(rig.Updated, AssetBundleDownloadInfo.AB_PATH);
        Assert.Equal(server.fVersion, VersionManager.LocalConf!.fVersion);
        Assert.Equal(server.ToString(), rig.DeviceList!.ToString());
        foreach (var path in bundles) Assert.Equal(server.dicAB[path].md5, MD5.Md5File(rig.Updated + path));
        Assert.False(File.Exists(rig.Updated + VersionManager.NEXT_LIST));
        Assert.False(Directory.Exists(rig.Staging));
        Assert.False(File.Exists(rig.Updated + VersionManager.RUN_MARKER));
    }
}
