using CryptographicOperations = System.Security.Cryptography.CryptographicOperations;
using RandomNumberGenerator = System.Security.Cryptography.RandomNumberGenerator;
using NSec.Cryptography;

namespace Qpnt.Engine;

/// <summary>
/// An unencrypted Ed25519 secret key in minisign's format (what <c>minisign -G -W</c> writes):
/// "Ed", no key derivation, "B2", zeroed derivation parameters, then key id, the 64-byte secret
/// key (seed and public key) and its BLAKE2b-256 checksum.
/// </summary>
public sealed class MinisignSecretKey : IDisposable
{
    private const int Length = 2 + 2 + 2 + 32 + 8 + 8 + 8 + 64 + 32;
    private readonly byte[] _id;
    private readonly Key _key;

    private MinisignSecretKey(byte[] id, Key key)
    {
        _id = id;
        _key = key;
        PublicKey = new MinisignPublicKey(id, key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The matching public key.</summary>
    public MinisignPublicKey PublicKey { get; }

    /// <summary>A new key pair with a random key id.</summary>
    public static MinisignSecretKey Generate()
    {
        var key = Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return new MinisignSecretKey(RandomNumberGenerator.GetBytes(8), key);
    }

    /// <summary>Reads a secret key file's text.</summary>
    /// <exception cref="FormatException">Not an unencrypted minisign Ed25519 secret key, or its checksum is wrong.</exception>
    public static MinisignSecretKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = MinisignText.Lines(text.Trim());
        if (lines.Length != 2 || !lines[0].StartsWith(MinisignText.CommentPrefix, StringComparison.Ordinal))
            throw new FormatException("not a minisign secret key: expected a comment line and one key line.");
        var b = MinisignText.Base64(lines[1], Length, "not a minisign secret key");
        if (b[0] != 'E' || b[1] != 'd') throw new FormatException("not a minisign secret key: its algorithm is not Ed25519 (\"Ed\").");
        if (b[2] != 0 || b[3] != 0)
            throw new FormatException("the secret key is encrypted with a password; qpnt reads unencrypted keys only (make one with `qpnt keys new` or `minisign -G -W`).");
        if (b[4] != 'B' || b[5] != '2') throw new FormatException("not a minisign secret key: its checksum is not BLAKE2b (\"B2\").");
        var id = b[54..62];
        var secret = b[62..126];
        var checksum = b.AsSpan(126, 32);
        // minisign -W leaves the checksum of an unencrypted key zeroed; one that is set must match.
        if (checksum.ContainsAnyExcept((byte)0) && !checksum.SequenceEqual(Checksum(id, secret)))
            throw new FormatException("the secret key's checksum does not match: the file is damaged.");
        var key = Key.Import(SignatureAlgorithm.Ed25519, secret.AsSpan(0, 32), KeyBlobFormat.RawPrivateKey,
            new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        if (!key.PublicKey.Export(KeyBlobFormat.RawPublicKey).AsSpan().SequenceEqual(secret.AsSpan(32)))
        {
            key.Dispose();
            throw new FormatException("the secret key's two halves do not belong together: the file is damaged.");
        }
        CryptographicOperations.ZeroMemory(b);
        CryptographicOperations.ZeroMemory(secret);
        return new MinisignSecretKey(id, key);
    }

    /// <summary>The text of the key file, unencrypted; minisign reads it as a key made with -W.</summary>
    public string ToFileText()
    {
        var b = new byte[Length];
        b[0] = (byte)'E';
        b[1] = (byte)'d';
        b[4] = (byte)'B';
        b[5] = (byte)'2';
        _id.CopyTo(b, 54);
        var secret = Secret();
        secret.CopyTo(b, 62);
        Checksum(_id, secret).CopyTo(b, 126);
        var text = $"{MinisignText.CommentPrefix}qpnt secret key {PublicKey.Id}, unencrypted: keep it out of every repository\n{Convert.ToBase64String(b)}\n";
        CryptographicOperations.ZeroMemory(b);
        CryptographicOperations.ZeroMemory(secret);
        return text;
    }

    /// <summary>
    /// Signs <paramref name="data"/> as minisign does: over its BLAKE2b-512 digest ("ED"), or over
    /// the bytes themselves for <paramref name="legacy"/> ("Ed"); the global signature covers the
    /// signature and <paramref name="trustedComment"/>. Returns the text of a .minisig file.
    /// </summary>
    public string Sign(ReadOnlySpan<byte> data, string trustedComment, bool legacy = false)
    {
        ArgumentNullException.ThrowIfNull(trustedComment);
        if (trustedComment.Contains('\n') || trustedComment.Contains('\r')) throw new ArgumentException("A trusted comment is one line.", nameof(trustedComment));
        var signed = legacy ? data.ToArray() : HashAlgorithm.Blake2b_512.Hash(data);
        var signature = SignatureAlgorithm.Ed25519.Sign(_key, signed);
        byte[] head = [(byte)'E', legacy ? (byte)'d' : (byte)'D', .. _id, .. signature];
        var global = SignatureAlgorithm.Ed25519.Sign(_key, [.. signature, .. System.Text.Encoding.UTF8.GetBytes(trustedComment)]);
        return $"{MinisignText.CommentPrefix}signature from qpnt secret key {PublicKey.Id}\n{Convert.ToBase64String(head)}\n"
            + $"{MinisignText.TrustedCommentPrefix}{trustedComment}\n{Convert.ToBase64String(global)}\n";
    }

    private byte[] Secret() => [.. _key.Export(KeyBlobFormat.RawPrivateKey), .. _key.PublicKey.Export(KeyBlobFormat.RawPublicKey)];

    private static byte[] Checksum(byte[] id, byte[] secret) =>
        HashAlgorithm.Blake2b_256.Hash([(byte)'E', (byte)'d', .. id, .. secret]);

    /// <summary>Releases the secret key's memory; the key cannot sign after this.</summary>
    public void Dispose() => _key.Dispose();
}
