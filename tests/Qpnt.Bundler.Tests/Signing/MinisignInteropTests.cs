/*
 * Crosses qpnt's key and signature code with the minisign tool, which must be installed, so that
 * each side reads what the other writes. Each test works in its own temporary folder, made in the
 * constructor and deleted in Dispose. The first test runs the pairings of key maker and signer and
 * verifies each result in both tools. The others pin how key files are written, which reason a
 * refused signature gives, and that password-protected keys are turned away.
 */
using System.Text;

namespace Qpnt.Bundler.Tests.Signing;

/// <summary>Keys and signatures made by qpnt and by the minisign tool, each checked by the other.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MinisignInteropTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name gives each one an empty folder;
    /// KeyPairWriter would refuse to write over keys left by another case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qpnt-minisign-tests", Guid.NewGuid().ToString("N"));

    public MinisignInteropTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("qpnt", "qpnt")]
    [InlineData("qpnt", "qpnt-legacy")]
    [InlineData("qpnt", "minisign")]
    [InlineData("qpnt", "minisign-legacy")]
    [InlineData("minisign", "qpnt")]
    [InlineData("minisign", "qpnt-legacy")]
    [InlineData("minisign", "minisign")]
    [InlineData("minisign", "minisign-legacy")]
    public void A_signature_either_tool_makes_with_a_key_either_tool_made_verifies_in_both(string keyMaker, string signer)
    {
        var pub = Path.Combine(_dir, "k.pub");
        var sec = Path.Combine(_dir, "k.key");
        // The -W flag makes minisign write its secret key without a password, which
        // MinisignSecretKey.Parse needs.
        if (keyMaker == "qpnt") Assert.Equal(0, KeyPairWriter.Write(pub, sec, new StringWriter()));
        else Minisign.Ok(_dir, "-G", "-W", "-p", pub, "-s", sec);
        var data = Path.Combine(_dir, "files.txt");
        File.WriteAllText(data, "7\nab|1.5|0123456789abcdef0123456789abcdef\n");
        // A legacy signature covers the file's bytes directly, the other form a hash of them;
        // IsPrehashed below must tell the two apart.
        var legacy = signer.EndsWith("-legacy", StringComparison.Ordinal);
        if (signer.StartsWith("qpnt", StringComparison.Ordinal))
        {
            using var key = MinisignSecretKey.Parse(File.ReadAllText(sec));
            // The name matters: minisign looks for the signature at the data file's path plus
            // ".minisig" when it is given no other.
            File.WriteAllText(data + ".minisig", key.Sign(File.ReadAllBytes(data), "timestamp:1\tfile:files.txt", legacy));
        }
        else Minisign.Ok(_dir, legacy ? ["-S", "-l", "-s", sec, "-m", data, "-t", "timestamp:1\tfile:files.txt"] : ["-S", "-s", sec, "-m", data, "-t", "timestamp:1\tfile:files.txt"]);

        Minisign.Ok(_dir, "-V", "-p", pub, "-m", data);
        var signature = MinisignSignature.Parse(File.ReadAllText(data + ".minisig"));
        var trusted = MinisignPublicKey.Parse(File.ReadAllText(pub));
        // Verify returns the very key object from the trusted list that matched, so a caller can
        // tell which key signed. On refusal it returns null and puts the reason in problem.
        Assert.Same(trusted, signature.Verify(File.ReadAllBytes(data), [trusted], out var problem));
        Assert.Equal("", problem);
        Assert.Equal(!legacy, signature.IsPrehashed);
        Assert.Equal("timestamp:1\tfile:files.txt", signature.TrustedComment);
    }

    [Fact]
    public void Keys_new_writes_a_secret_key_for_its_owner_only_and_never_overwrites()
    {
        var pub = Path.Combine(_dir, "k.pub");
        var sec = Path.Combine(_dir, "k.key");
        Assert.Equal(0, KeyPairWriter.Write(pub, sec, new StringWriter()));
        // Read and write for the owner and nothing for group or others, which is mode 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sec));
        var before = File.ReadAllText(pub) + File.ReadAllText(sec);

        // Each pair has one path that exists and one that does not, so an existing file on either
        // side must stop the whole write.
        foreach (var (p, s) in new[] { (pub, Path.Combine(_dir, "other.key")), (Path.Combine(_dir, "other.pub"), sec) })
        {
            var errors = new StringWriter();
            Assert.Equal(1, KeyPairWriter.Write(p, s, new StringWriter(), errors));
            Assert.Contains("already exists; keys new never overwrites a key", errors.ToString());
        }
        // The old keys must be unchanged, and the checks after this one make sure that a refusal
        // leaves no half of a new pair behind.
        Assert.Equal(before, File.ReadAllText(pub) + File.ReadAllText(sec));
        Assert.False(File.Exists(Path.Combine(_dir, "other.key")));
        Assert.False(File.Exists(Path.Combine(_dir, "other.pub")));
    }

    [Fact]
    public void A_signature_is_refused_when_data_comment_or_key_differ()
    {
        using var key = MinisignSecretKey.Generate();
        using var other = MinisignSecretKey.Generate();
        var data = Encoding.UTF8.GetBytes("7\nab|1|0123456789abcdef0123456789abcdef\n");
        var text = key.Sign(data, "timestamp:1");
        var lines = text.Split('\n');
        var changed = (byte[])data.Clone();
        // Flips the lowest bit of the first byte, turning the "7" into a "6".
        changed[0] ^= 1;
        // Each row breaks one thing and expects the reason that belongs to it. In the second, only
        // the trusted comment is replaced and its signature in lines[3] kept, so the data still
        // matches and the comment's own signature must fail. The empty last element restores the
        // final line break.
        var cases = new (string Label, string Signature, byte[] Data, MinisignPublicKey[] Trusted, string Problem)[]
        {
            ("one byte of the data", text, changed, [key.PublicKey], "does not match the file"),
            ("the trusted comment", string.Join('\n', lines[0], lines[1], "trusted comment: timestamp:2", lines[3], ""), data, [key.PublicKey], "trusted comment's signature"),
            ("an untrusted key", text, data, [other.PublicKey], "which is not trusted"),
            ("a signature of other data", key.Sign(changed, "timestamp:1"), data, [key.PublicKey], "does not match the file"),
        };
        foreach (var (label, signature, bytes, trusted, expected) in cases)
        {
            Assert.Null(MinisignSignature.Parse(signature).Verify(bytes, trusted, out var problem));
            Assert.True(problem.Contains(expected, StringComparison.Ordinal), $"{label}: {problem}");
        }
    }

    [Fact]
    public void An_encrypted_minisign_key_is_refused_with_what_to_do()
    {
        var sec = Path.Combine(_dir, "enc.key");
        // minisign reads the password twice from standard input when it is not a terminal.
        var info = new System.Diagnostics.ProcessStartInfo("sh", ["-c", $"printf 'pw\\npw\\n' | minisign -G -p '{_dir}/enc.pub' -s '{sec}'"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using (var p = System.Diagnostics.Process.Start(info)!) p.WaitForExit();
        // Checked first so that a tool that failed to run is not mistaken for a key that Parse
        // refused.
        Assert.True(File.Exists(sec), "minisign made no encrypted key");
        // The refusal has to name both the cause and the command that makes a usable key.
        var e = Assert.Throws<FormatException>(() => MinisignSecretKey.Parse(File.ReadAllText(sec)));
        Assert.Contains("encrypted with a password", e.Message);
        Assert.Contains("minisign -G -W", e.Message);
    }
}
