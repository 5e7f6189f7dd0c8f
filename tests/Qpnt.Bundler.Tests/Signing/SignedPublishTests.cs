/*
 * Follows trust from build to publish: a build given public keys writes a trust record, and a
 * publish given a secret key signs the file list and a sidecar that carries the record's keys. The
 * results are checked with minisign and sha256sum, so both must be installed, and then parsed
 * back. The other tests pin refusals: a bad secret key stops a publish before it creates anything,
 * and a bad version or key file stops a build.
 */
using System.Diagnostics;

namespace Qpnt.Bundler.Tests.Signing;

/// <summary>Build-time trust and publish-time signing, checked with the reference tools.</summary>
public sealed class SignedPublishTests
{
    [Fact]
    public void A_signed_publish_verifies_with_minisign_and_sha256sum_and_hands_on_the_builds_keys()
    {
        using var tree = SampleGame.Write(new SourceTree());
        var oldPub = Path.Combine(tree.Root, "old.pub");
        var oldSec = Path.Combine(tree.Root, "old.key");
        var newPub = Path.Combine(tree.Root, "new.pub");
        Assert.Equal(0, KeyPairWriter.Write(oldPub, oldSec, new StringWriter()));
        Assert.Equal(0, KeyPairWriter.Write(newPub, Path.Combine(tree.Root, "new.key"), new StringWriter()));
        // Only the new public key is trusted here; the old key appears first at publish time, as
        // the signer.
        Assert.True(tree.Build(trust: [newPub], game: "sample") == 0, tree.Errors);
        var record = UpdateTrustRecord.Parse(File.ReadAllText(tree.OutFile(UpdateTrustRecord.FileName)));
        Assert.Equal("sample", record.Game);
        // The record passes from build to publish and is not part of the file list.
        Assert.DoesNotContain(UpdateTrustRecord.FileName, File.ReadAllText(tree.OutFile("files.txt")));

        var server = Path.Combine(tree.Root, "server");
        var progress = new StringWriter();
        // Signed by the old key, carrying the new one: a key rotation.
        Assert.Equal(0, UpdatePublisher.Publish(tree.Out, server, 3, test: true, progress, signWith: oldSec));
        var folder = UpdatePublisher.TargetFolder(server, 3, test: true);

        foreach (var file in new[] { "files.txt", UpdateSidecar.FileName })
            Minisign.Ok(folder, "-V", "-p", oldPub, "-m", file);
        // The new key is only carried along and has signed nothing, so verifying against it must
        // fail.
        Assert.NotEqual(0, Minisign.Run(folder, "-V", "-p", newPub, "-m", "files.txt").Code);
        // With --strict, sha256sum also fails on lines it cannot parse, so the sidecar's other
        // fields must be written in a form that the tool accepts.
        var sha = Process.Start(new ProcessStartInfo("sha256sum", ["--strict", "-c", UpdateSidecar.FileName]) { WorkingDirectory = folder, RedirectStandardOutput = true })!;
        sha.WaitForExit();
        Assert.Equal(0, sha.ExitCode);

        var sidecar = UpdateSidecar.Parse(File.ReadAllText(Path.Combine(folder, UpdateSidecar.FileName)));
        Assert.Equal(("sample", "TEST", "ANDROID", 202211291801L, 3L), (sidecar.Game, sidecar.Channel, sidecar.Platform, sidecar.ResourceVersion, sidecar.ServerVersion));
        // The keys in the sidecar come from the build's record, not from the key that signs.
        Assert.Equal(record.Keys, sidecar.TrustedKeys);
        // The first line of files.txt is not a file row, and each later row starts with the name
        // before a "|". The list does not name itself, so it is added before comparing with the
        // digests.
        var listed = File.ReadAllLines(Path.Combine(folder, "files.txt")).Skip(1).Select(l => l.Split('|')[0]).Append("files.txt").Order();
        Assert.Equal(listed, sidecar.Digests.Keys.Order());
        Assert.Contains("signed with key " + MinisignPublicKey.Parse(File.ReadAllText(oldPub)).Id, progress.ToString());
    }

    [Theory]
    [InlineData("missing", "no such secret key file")]
    [InlineData("public", "not a minisign secret key")]
    [InlineData("cut", "not a minisign secret key")]
    public void A_bad_secret_key_publishes_nothing(string kind, string expected)
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        var pub = Path.Combine(tree.Root, "k.pub");
        var sec = Path.Combine(tree.Root, "k.key");
        Assert.Equal(0, KeyPairWriter.Write(pub, sec, new StringWriter()));
        // "cut" falls through to the real secret key, which is shortened to its first 150
        // characters below, before it is used.
        var given = kind switch
        {
            "missing" => Path.Combine(tree.Root, "none.key"),
            "public" => pub,
            _ => sec,
        };
        if (kind == "cut") File.WriteAllText(sec, File.ReadAllText(sec)[..150]);
        var server = Path.Combine(tree.Root, "server");
        var errors = new StringWriter();

        Assert.Equal(1, UpdatePublisher.Publish(tree.Out, server, 1, test: false, new StringWriter(), errors, signWith: given));

        Assert.Contains(expected, errors.ToString());
        // Even the server folder must be missing, so the key has to be read before anything is
        // created.
        Assert.False(Directory.Exists(server));
    }

    [Fact]
    public void A_build_with_trust_refuses_a_version_that_is_not_a_whole_number()
    {
        using var tree = SampleGame.Write(new SourceTree());
        var pub = Path.Combine(tree.Root, "k.pub");
        Assert.Equal(0, KeyPairWriter.Write(pub, Path.Combine(tree.Root, "k.key"), new StringWriter()));
        // The sidecar holds the resource version as a whole number, which "1.2" cannot become.
        Assert.Equal(1, tree.Build(version: "1.2", trust: [pub]));
        Assert.Contains("needs a whole number", tree.Errors);
        // This build keeps the default version, so the secret key given in place of a public one
        // is the only reason to fail.
        Assert.Equal(1, tree.Build(trust: [Path.Combine(tree.Root, "k.key")]));
        Assert.Contains("not a minisign public key", tree.Errors);
    }
}
