using System.Buffers;
using System.Security.Cryptography;

namespace Qpnt.Engine;

/// <summary>The SHA-256 check of a whole bundle file, read once front to back on the handle the bundle then uses.</summary>
internal static class BundleDigest
{
    public static void Check(FileStream stream, string expected, string path)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(stream.SafeFileHandle, buffer, offset)) > 0)
            {
                sha.AppendData(buffer, 0, read);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        var actual = Convert.ToHexStringLower(sha.GetHashAndReset());
        if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            throw new BundleDigestException($"'{path}' does not match its signed SHA-256 (expected {expected}, found {actual}).");
    }
}

/// <summary>A bundle file whose SHA-256 differs from the one it was asked to have.</summary>
internal sealed class BundleDigestException(string message) : Exception(message);
