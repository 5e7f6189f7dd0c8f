using System.Buffers;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Qpnt.Engine;

/// <summary>The SHA-256 check of a whole bundle file, read once front to back on the handle the bundle then uses.</summary>
internal static class BundleDigest
{
    /// <summary>
    /// Bundles up to this size are hashed in managed code: the manifest and the code of most games,
    /// which a start loads first, then check without the system's cryptography library (its first
    /// load costs a start more than hashing a megabyte this way); larger ones through the platform.
    /// </summary>
    internal const long ManagedLimit = 1 << 20;

    /// <summary>Loads the system's cryptography library when the file at <paramref name="path"/> will need it.</summary>
    public static void Ready(string path)
    {
        // The platform's digest of nothing: its library is loaded by then.
        if (new FileInfo(path) is { Exists: true, Length: > ManagedLimit }) _ = HashPlatform(null);
    }

    public static void Check(FileStream stream, string expected, string path)
    {
        var digest = stream.Length <= ManagedLimit ? HashManaged(stream.SafeFileHandle) : HashPlatform(stream.SafeFileHandle);
        var actual = Convert.ToHexStringLower(digest);
        if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            throw new BundleDigestException($"'{path}' does not match its signed SHA-256 (expected {expected}, found {actual}).");
    }

    private static byte[] HashManaged(SafeFileHandle file)
    {
        var sha = new ManagedSha256();
        ReadAll(file, (buffer, count) => sha.Append(buffer.AsSpan(0, count)));
        return sha.Finish();
    }

    // A method of its own: a start that hashes only small bundles never loads the platform's cryptography.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte[] HashPlatform(SafeFileHandle? file)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (file is not null) ReadAll(file, (buffer, count) => sha.AppendData(buffer, 0, count));
        return sha.GetHashAndReset();
    }

    private static void ReadAll(SafeFileHandle file, Action<byte[], int> take)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(file, buffer, offset)) > 0)
            {
                take(buffer, read);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

/// <summary>A bundle file whose SHA-256 differs from the one it was asked to have.</summary>
internal sealed class BundleDigestException(string message) : Exception(message);
