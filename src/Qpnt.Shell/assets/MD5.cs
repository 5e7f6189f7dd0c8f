using System.Buffers;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// MD5 digests as 32 lower-case hexadecimal digits, the form "files.txt" lists. The update run
/// checks every downloaded bundle of an unsigned update with <see cref="Md5File(string)"/> (a signed one's with its SHA-256); the text forms are offered to game code.
/// </summary>
public static class MD5
{
    // Large reads, so the digest is bound by the hash and the disk rather than by calls; from a pool,
    // as the update takes a digest per bundle (a hundred a run) on several threads at once.
    private const int FileBuffer = 256 * 1024;

    /// <summary>The digest of a file's bytes; raises "md5file() fail, error:" + the cause when it cannot be read. Any thread.</summary>
    public static string Md5File(string file)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(FileBuffer);
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            int n;
            while ((n = RandomAccess.Read(handle, buffer, offset)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                offset += n;
            }
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The SHA-256 of a file's bytes as 64 lower-case hexadecimal digits; raises as <see cref="Md5File(string)"/>. Any thread.</summary>
    internal static string Sha256File(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileBuffer, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("sha256file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string HashToMD5Hex(string sourceStr) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));

    /// <summary>The digest of the text's UTF-8 bytes, padded on the left with "0" to 32 digits.</summary>
    public static string Md5Utf8String(string source) => HashToMD5Hex(source).PadLeft(32, '0');

    /// <summary>The digest of the text in the platform's default encoding (UTF-8 on .NET); raises "md5file() fail, error:" + the cause.</summary>
    public static string Md5String(string data)
    {
        try
        {
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.Default.GetBytes(data)));
        }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException)
        {
            throw new InvalidOperationException("md5file() fail, error:" + e.Message, e);
        }
    }
}
