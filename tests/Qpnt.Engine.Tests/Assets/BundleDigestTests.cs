/*
 * Checks BundleDigest.Check with SHA256.HashData as the reference, on files of random bytes in a
 * temporary folder made and deleted for each test case. A file must first pass with its own
 * digest, then be refused once a single bit of it is flipped.
 */
using System.Security.Cryptography;

namespace Qpnt.Engine.Tests.Assets;

public sealed class BundleDigestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"));

    public BundleDigestTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Both ways of hashing, at the sizes around the switch from managed code to the platform's.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(BundleDigest.ManagedLimit)]
    [InlineData(BundleDigest.ManagedLimit + 1)]
    [InlineData(3 * BundleDigest.ManagedLimit + 17)]
    public void A_file_passes_with_its_own_sha256_and_fails_with_one_byte_changed(long length)
    {
        var path = Path.Combine(_dir, $"b{length}.ab");
        var data = new byte[length];
        new Random((int)length).NextBytes(data);
        File.WriteAllBytes(path, data);
        var digest = Convert.ToHexStringLower(SHA256.HashData(data));

        // The digest goes in as capitals here and in lower case below, so the comparison must
        // ignore case. The stream is closed before the file is rewritten.
        using (var stream = File.OpenRead(path)) BundleDigest.Check(stream, digest.ToUpperInvariant(), path);

        // An empty file has no byte to change, and data[0] would be out of range.
        if (length == 0) return;
        data[length / 2] ^= 1;
        File.WriteAllBytes(path, data);
        using var changed = File.OpenRead(path);
        var e = Assert.Throws<BundleDigestException>(() => BundleDigest.Check(changed, digest, path));
        Assert.Equal($"'{path}' does not match its signed SHA-256 (expected {digest}, found {Convert.ToHexStringLower(SHA256.HashData(data))}).", e.Message);
    }
}
