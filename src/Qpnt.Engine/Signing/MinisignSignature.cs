using System.Text;
using NSec.Cryptography;

namespace Qpnt.Engine;

/// <summary>
/// A .minisig file: the signature ("ED" over the BLAKE2b-512 digest of the data, or legacy "Ed"
/// over the data itself) with its key id, and the trusted comment under a global signature.
/// </summary>
public sealed class MinisignSignature
{
    private readonly byte[] _head;
    private readonly byte[] _global;

    private MinisignSignature(byte[] head, string trustedComment, byte[] global)
    {
        _head = head;
        TrustedComment = trustedComment;
        _global = global;
    }

    /// <summary>The trusted comment; it counts only after <see cref="Verify"/> found the signature good.</summary>
    public string TrustedComment { get; }

    /// <summary>The signing key's id as minisign prints it.</summary>
    public string KeyId => MinisignText.KeyIdText(_head.AsSpan(2, 8));

    /// <summary>Whether the data was signed over its BLAKE2b-512 digest (minisign's default) rather than as it is.</summary>
    public bool IsPrehashed => _head[1] == 'D';

    /// <summary>Reads a .minisig file's text.</summary>
    /// <exception cref="FormatException">Not a minisign signature.</exception>
    public static MinisignSignature Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = MinisignText.Lines(text.TrimEnd('\n', '\r'));
        if (lines.Length != 4 || !lines[0].StartsWith(MinisignText.CommentPrefix, StringComparison.Ordinal)
            || !lines[2].StartsWith(MinisignText.TrustedCommentPrefix, StringComparison.Ordinal))
            throw new FormatException("not a minisign signature: expected a comment, the signature, a trusted comment and the global signature.");
        var head = MinisignText.Base64(lines[1], 74, "not a minisign signature");
        if (head[0] != 'E' || (head[1] != 'D' && head[1] != 'd')) throw new FormatException("not a minisign signature: its algorithm is neither \"ED\" nor \"Ed\".");
        var global = MinisignText.Base64(lines[3], 64, "not a minisign signature");
        return new MinisignSignature(head, lines[2][MinisignText.TrustedCommentPrefix.Length..], global);
    }

    /// <summary>
    /// The key among <paramref name="trusted"/> whose signature over <paramref name="data"/> and
    /// over the trusted comment this is, or null with the reason in <paramref name="problem"/>.
    /// </summary>
    public MinisignPublicKey? Verify(ReadOnlySpan<byte> data, IReadOnlyList<MinisignPublicKey> trusted, out string problem)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        MinisignPublicKey? key = null;
        foreach (var k in trusted)
            if (k.IdBytes.SequenceEqual(_head.AsSpan(2, 8))) key = k;
        if (key is null)
        {
            problem = $"signed by key {KeyId}, which is not trusted";
            return null;
        }
        var signature = _head.AsSpan(10, 64);
        var signed = IsPrehashed ? HashAlgorithm.Blake2b_512.Hash(data) : data.ToArray();
        if (!key.Verify(signed, signature))
        {
            problem = $"the signature by key {KeyId} does not match the file";
            return null;
        }
        if (!key.Verify([.. signature, .. Encoding.UTF8.GetBytes(TrustedComment)], _global))
        {
            problem = $"the trusted comment's signature by key {KeyId} does not match";
            return null;
        }
        problem = "";
        return key;
    }

    private static int _warmed;

    /// <summary>Loads the signature library and runs one check of nothing, so the first real check does not wait for either; once per process.</summary>
    public static void WarmUp(MinisignPublicKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Interlocked.Exchange(ref _warmed, 1) != 0) return;
        key.Verify(HashAlgorithm.Blake2b_512.Hash(ReadOnlySpan<byte>.Empty), new byte[64]);
    }
}
