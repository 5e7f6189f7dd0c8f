/*
 * Runs whole updates against a signed server tree and checks the reports, the log and the files on
 * the device. The refusal test is driven by a table: Tampering names each case with a piece of the
 * expected error, and Forgeries turns the name into the files to serve instead of the published
 * ones. Those files reach the device either through a proxy, where Rewrite swaps them in, or by
 * being written over the server folder. A refused run must leave the packaged version in force,
 * which a local check afterwards confirms.
 */
using System.Text;
using Manager;
using Qpnt.Bundler;

namespace Qpnt.Shell.Tests.Update;

/// <summary>Signed updates on the device: what is taken, what is refused, key rotation, and the digests of the set on disk.</summary>
public sealed class SignedUpdateTests
{
    /// <summary>
    /// An empty report list is how a failed run ends, while a list holding 1 means it completed.
    /// Shared by the rows, so nothing may be added to it.
    /// </summary>
    private static readonly List<float> Failed = new();

    [Fact]
    public void A_signed_update_is_taken_and_its_digests_are_kept_with_the_updated_set()
    {
        using var rig = new UpdateRig(signed: true);

        var reports = rig.Update();

        Assert.Equal(new List<float> { 1f }, reports[^1]);
        Assert.Empty(rig.Engine.Lines(LogLevel.Error));
        // The run is left to settle before the files it keeps are read.
        UpdateRig.WaitSettled();
        Assert.Equal(File.ReadAllText(Path.Combine(rig.ServerFolder, "files.txt")), File.ReadAllText(rig.Updated + "files.txt"));
        var kept = Qpnt.Engine.UpdateSidecar.Parse(File.ReadAllText(rig.Updated + Qpnt.Engine.UpdateSidecar.FileName));
        var served = Qpnt.Engine.UpdateSidecar.Parse(File.ReadAllText(Path.Combine(rig.ServerFolder, Qpnt.Engine.UpdateSidecar.FileName)));
        Assert.Equal(served.Digests, kept.Digests);
        Assert.DoesNotContain(rig.Engine.Lines(LogLevel.Warning), l => l.Contains("unsigned"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Signatures_the_minisign_tool_makes_over_a_published_tree_are_taken_alike(bool legacy)
    {
        using var rig = new UpdateRig(signed: true);
        foreach (var name in new[] { "files.txt", "files.sha256" })
        {
            // The signature made at publishing is removed first, so the one the device reads can
            // only come from the tool.
            File.Delete(Path.Combine(rig.ServerFolder, name + ".minisig"));
            // The -l option asks minisign for its legacy format, which signs the file itself and
            // not a hash of it. Both forms must be accepted.
            Qpnt.Bundler.Tests.Support.Minisign.Ok(rig.ServerFolder, legacy ? ["-S", "-l", "-s", rig.SecFile, "-m", name] : ["-S", "-s", rig.SecFile, "-m", name]);
        }

        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
        Assert.Empty(rig.Engine.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_set_without_trusted_keys_takes_unsigned_updates_and_says_so_once_per_run()
    {
        using var rig = new UpdateRig();
        Assert.Equal(new List<float> { 1f }, rig.Update()[^1]);
        UpdateRig.WaitSettled();
        // The second run finds nothing newer, and its single report is null, unlike the empty list
        // of a failure.
        Assert.Null(Assert.Single(rig.Update()));
        Assert.Single(rig.Engine.Lines(LogLevel.Warning), l => l.Contains("its updates are unsigned"));
    }

    /// <summary>Each case rewrites what the device is sent: on the path (a proxy) or on the server (the tree).</summary>
    public static TheoryData<string, string, string> Tampering()
    {
        var data = new TheoryData<string, string, string>();
        var cases = new (string Case, string Expected)[]
        {
            ("no signature", "files.txt is not signed"),
            ("no sidecar signature", "files.sha256 is not signed"),
            ("untrusted key", "which is not trusted"),
            ("list byte changed", "files.txt: the signature by key"),
            ("sidecar byte changed", "files.sha256: the signature by key"),
            ("line added", "files.txt: the signature by key"),
            ("line removed", "files.txt: the signature by key"),
            ("signature of another list", "files.txt: the signature by key"),
            ("older list replayed", "published as server version 2, not as 3"),
            ("TEST list to MAIN", "published for TEST, not for MAIN"),
            ("another game's list", "an update of game 'other', not of 'rig'"),
        };
        // Eleven cases in two ways give 22 rows. Both ways must end in the same error text.
        foreach (var way in new[] { "proxy", "tree" })
            foreach (var (c, expected) in cases) data.Add(way, c, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_update_is_refused_with_one_line_and_the_device_keeps_its_version(string way, string tampering, string expected)
    {
        using var rig = new UpdateRig(signed: true);
        rig.Engine.ExpectErrors = true;
        // Has to come before the tree is changed, because the forgeries are made from the genuine
        // files in the server folder.
        var served = Forgeries(rig, tampering);
        using var proxy = way == "proxy" ? new RewritingProxy(rig.ServerUrl("/"), (path, body) => Rewrite(served, path, body)) : null;
        // The device is pointed at the proxy only in this way; in the other it keeps the server's
        // own address and meets the changed files there.
        if (proxy is not null) VersionManager.hot_url = proxy.Url("Hot/").ToString();
        else
            foreach (var (name, bytes) in served)
            {
                var file = Path.Combine(rig.ServerFolder, name);
                // Deleting the file makes the server itself answer that it is not found, as the
                // proxy does for a null body.
                if (bytes is null) File.Delete(file);
                else File.WriteAllBytes(file, bytes);
            }

        var reports = rig.Update();

        Assert.Equal(Failed, Assert.Single(reports));
        // One error line for the whole run, so a refusal must not be followed by further errors
        // about the same files.
        var error = Assert.Single(rig.Engine.Lines(LogLevel.Error));
        Assert.True(error.StartsWith("update refused (", StringComparison.Ordinal) && error.Contains(expected, StringComparison.Ordinal), error);
        Assert.False(Directory.Exists(rig.Updated) && Directory.EnumerateFiles(rig.Updated, "*", SearchOption.AllDirectories).Any());
        rig.LocalCheck();
        Assert.Equal("1", VersionManager.LocalConf!.fVersion);
        Assert.Equal(AppConst.StreamingAssetsABPath, AssetBundleDownloadInfo.AB_PATH);
    }

    /// <summary>What each case serves in place of the published server version 3 (null: not found).</summary>
    private static Dictionary<string, byte[]?> Forgeries(UpdateRig rig, string tampering)
    {
        byte[] Served(string name) => File.ReadAllBytes(Path.Combine(rig.ServerFolder, name));
        string Text(string name) => Encoding.UTF8.GetString(Served(name));
        var list = Text("files.txt");
        var lines = list.Split('\n');
        switch (tampering)
        {
            case "no signature": return new() { ["files.txt.minisig"] = null };
            case "no sidecar signature": return new() { ["files.sha256.minisig"] = null };
            case "untrusted key":
            {
                // The signatures are well formed and match the files; only the key is not among
                // those the set was built with.
                using var attacker = Qpnt.Engine.MinisignSecretKey.Generate();
                return new()
                {
                    ["files.txt.minisig"] = Encoding.UTF8.GetBytes(attacker.Sign(Served("files.txt"), "timestamp:1")),
                    ["files.sha256.minisig"] = Encoding.UTF8.GetBytes(attacker.Sign(Served("files.sha256"), "timestamp:1")),
                };
            }
            case "list byte changed":
            {
                // The last digit of the first bundle's MD5.
                var changed = lines[1][..^1] + (lines[1][^1] == '0' ? '1' : '0');
                return new() { ["files.txt"] = Encoding.UTF8.GetBytes(list.Replace(lines[1], changed)) };
            }
            case "sidecar byte changed":
            {
                var sidecar = Served("files.sha256");
                // Flipping the lowest bit changes the byte whatever it was, and the file keeps its
                // length.
                sidecar[^3] ^= 1;
                return new() { ["files.sha256"] = sidecar };
            }
            // The added entry is well formed, so the list still parses and the signature alone
            // gives it away.
            case "line added": return new() { ["files.txt"] = Encoding.UTF8.GetBytes(list + "extra.ab|1|" + new string('a', 32) + "\n") };
            // Index 0 is the head of the list and stays; index 1, the first bundle's line, is
            // dropped.
            case "line removed": return new() { ["files.txt"] = Encoding.UTF8.GetBytes(string.Join('\n', lines.Where((_, i) => i != 1))) };
            // A genuine signature by the right key, but made over files.sha256, so it must not
            // pass for files.txt.
            case "signature of another list": return new() { ["files.txt.minisig"] = Served("files.sha256.minisig") };
            case "older list replayed":
            {
                // Server version 2, published and signed earlier, served again as version 3.
                var older = Path.Combine(rig.Engine.Root, "older");
                rig.Build(older, "0", 3, 10, seed: 3, [rig.PubFile]);
                var folder = rig.Publish(older, 2, rig.SecFile);
                // All four files are genuine and agree with each other. The server version they
                // were published as, 2 where 3 was asked for, is what refuses them.
                return SignedFiles(folder);
            }
            // The same build, server version and key as the real update, so the TEST target is the
            // one thing left to refuse it by.
            case "TEST list to MAIN": return SignedFiles(rig.Publish(Path.Combine(rig.Engine.Root, "out"), UpdateRig.ServerVersion, rig.SecFile, test: true));
            case "another game's list":
            {
                var other = Path.Combine(rig.Engine.Root, "other");
                rig.Build(other, "2", 3, 10, seed: 2, [rig.PubFile], game: "other");
                // Signed with the same key, so the signature holds. Server version 9 does not
                // match 3 either, yet the error expected is the one about the game.
                return SignedFiles(rig.Publish(other, 9, rig.SecFile));
            }
            // A case name missing here fails its row, where an empty set of forgeries would serve
            // the real update.
            default: throw new ArgumentException(tampering);
        }
    }

    /// <summary>
    /// The lists and their signatures are taken together, since a mix of two publications would be
    /// refused for its signature and hide the check under test.
    /// </summary>
    private static Dictionary<string, byte[]?> SignedFiles(string folder) =>
        new[] { "files.txt", "files.txt.minisig", "files.sha256", "files.sha256.minisig" }.ToDictionary(n => n, n => (byte[]?)File.ReadAllBytes(Path.Combine(folder, n)));

    private static byte[]? Rewrite(Dictionary<string, byte[]?> served, string path, byte[] body)
    {
        // Only the folder of the offered server version is touched; other requests go through
        // unchanged, so the device still finds the update before it refuses it.
        if (!path.Contains("/MAIN/ANDROID/202211291801/3/", StringComparison.Ordinal)) return body;
        var name = path[(path.LastIndexOf('/') + 1)..];
        // A name present with null returns null, which the proxy turns into a 404; a name that is
        // absent returns the server's own body.
        return served.TryGetValue(name, out var forged) ? forged : body;
    }
}
