namespace Qpnt.Engine;

/// <summary>The framing minisign's files share: "untrusted comment: " lines, then base64 lines of fixed length.</summary>
internal static class MinisignText
{
    public const string CommentPrefix = "untrusted comment: ";
    public const string TrustedCommentPrefix = "trusted comment: ";

    public static string[] Lines(string text) => text.Replace("\r\n", "\n").Split('\n');

    public static byte[] Base64(string line, int length, string what)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(line.Trim());
        }
        catch (FormatException)
        {
            throw new FormatException($"{what}: the key line is not base64.");
        }
        if (bytes.Length != length) throw new FormatException($"{what}: {bytes.Length} bytes where {length} belong.");
        return bytes;
    }

    /// <summary>A key id as minisign prints it: the 8 bytes read as a little-endian number, in upper-case hexadecimal.</summary>
    public static string KeyIdText(ReadOnlySpan<byte> id)
    {
        Span<byte> reversed = stackalloc byte[8];
        id.CopyTo(reversed);
        reversed.Reverse();
        return Convert.ToHexString(reversed);
    }
}
