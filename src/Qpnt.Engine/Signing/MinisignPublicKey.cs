using NSec.Cryptography;

namespace Qpnt.Engine;

/// <summary>
/// An Ed25519 public key in minisign's format: "Ed", an 8-byte key id, the 32-byte key, in base64
/// (the line <c>minisign -P</c> takes), below an untrusted comment line in a key file.
/// </summary>
public sealed class MinisignPublicKey : IEquatable<MinisignPublicKey>
{
    private readonly byte[] _id;
    private readonly byte[] _key;

    internal MinisignPublicKey(byte[] id, byte[] key)
    {
        _id = id;
        _key = key;
        Line = Convert.ToBase64String([(byte)'E', (byte)'d', .. id, .. key]);
    }

    /// <summary>The base64 line: what a key file holds below its comment and what signatures are checked against.</summary>
    public string Line { get; }

    /// <summary>The key id as minisign prints it (16 upper-case hexadecimal digits).</summary>
    public string Id => MinisignText.KeyIdText(_id);

    internal ReadOnlySpan<byte> IdBytes => _id;

    /// <summary>Reads a key file's text (comment line and key line) or the key line alone.</summary>
    /// <exception cref="FormatException">The text holds no minisign Ed25519 public key.</exception>
    public static MinisignPublicKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = MinisignText.Lines(text.Trim());
        var line = lines.Length >= 2 && lines[0].StartsWith(MinisignText.CommentPrefix, StringComparison.Ordinal) ? lines[1] : lines[0];
        if (lines.Length > 2 || (lines.Length == 2 && line == lines[0]))
            throw new FormatException("not a minisign public key: expected a comment line and one key line.");
        var bytes = MinisignText.Base64(line, 42, "not a minisign public key");
        if (bytes[0] != 'E' || bytes[1] != 'd') throw new FormatException("not a minisign public key: its algorithm is not Ed25519 (\"Ed\").");
        return new MinisignPublicKey(bytes[2..10], bytes[10..]);
    }

    /// <summary>The text of a key file, as <c>minisign -G</c> writes one.</summary>
    public string ToFileText() => $"{MinisignText.CommentPrefix}minisign public key {Id}\n{Line}\n";

    internal bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (!PublicKey.TryImport(SignatureAlgorithm.Ed25519, _key, KeyBlobFormat.RawPublicKey, out var key) || key is null) return false;
        return SignatureAlgorithm.Ed25519.Verify(key, data, signature);
    }

    /// <summary>True when both keys have the same key line (same id and key bytes).</summary>
    public bool Equals(MinisignPublicKey? other) => other is not null && other.Line == Line;

    /// <summary>True when <paramref name="obj"/> is a key with the same key line.</summary>
    public override bool Equals(object? obj) => Equals(obj as MinisignPublicKey);

    /// <summary>Hash of the key line, consistent with equality.</summary>
    public override int GetHashCode() => Line.GetHashCode(StringComparison.Ordinal);

    /// <summary>The base64 key line, as in a minisign .pub file.</summary>
    public override string ToString() => Line;
}
