/*
 * Sidecar hashes files.txt and the listed files as they lie in the folder, and Write saves that
 * record and signs both it and files.txt. The folder's contents must be final before Sidecar runs,
 * since a later change would no longer match its digest.
 */
using System.Security.Cryptography;
using System.Text;
using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>Writes files.sha256 beside a published files.txt and, given a secret key, the two signatures.</summary>
internal static class PublishSigner
{
    public static UpdateSidecar Sidecar(string folder, IEnumerable<string> paths, UpdateTrustRecord? trust, bool test, long resourceVersion, long serverVersion)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [VersionList.FileName] = Sha256(Path.Combine(folder, VersionList.FileName)),
        };
        foreach (var path in paths) digests[path] = Sha256(Path.Combine(folder, path));
        // A trust record without keys still sets Game but leaves TrustedKeys null.
        return new UpdateSidecar
        {
            Game = trust?.Game ?? "",
            Channel = test ? "TEST" : "MAIN",
            Platform = UpdatePublisher.Platform,
            ResourceVersion = resourceVersion,
            ServerVersion = serverVersion,
            // A build with trusted keys hands them on: they govern the updates after this one.
            TrustedKeys = trust is { Keys.Count: > 0 } ? trust.Keys : null,
            Digests = digests,
        };
    }

    public static void Write(string folder, UpdateSidecar sidecar, MinisignSecretKey? key)
    {
        var sidecarFile = Path.Combine(folder, UpdateSidecar.FileName);
        File.WriteAllText(sidecarFile, sidecar.ToString());
        if (key is null) return;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The sidecar must be on disk by now: each signature covers the bytes read back from its
        // file, and both carry the one timestamp taken above.
        foreach (var file in new[] { Path.Combine(folder, VersionList.FileName), sidecarFile })
        {
            var comment = $"timestamp:{timestamp}\tfile:{Path.GetFileName(file)}\thashed";
            File.WriteAllText(file + UpdateSidecar.SignatureExtension, key.Sign(File.ReadAllBytes(file), comment), new UTF8Encoding(false));
        }
    }

    /// <summary>
    /// Hashes the file as a stream, so its size does not matter to memory; gives 64 lower-case hex
    /// digits.
    /// </summary>
    public static string Sha256(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }
}
