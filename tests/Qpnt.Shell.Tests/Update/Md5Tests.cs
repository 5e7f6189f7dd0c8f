/*
 * Hashes each text through three string functions and once from a temporary file, and expects the
 * same fixed digest from all four.
 */
namespace Qpnt.Shell.Tests.Update;

/// <summary>The digest functions: lower-case hex of the MD5 of the bytes, and the error of an unreadable file.</summary>
public sealed class Md5Tests
{
    /// <summary>
    /// In the last row é takes two bytes in UTF-8, so a digest over any one-byte encoding would
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("héllo", "be50e8478cf24ff3595bc7307fb91b50")]
    public void Text_digests_are_32_lower_case_digits_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, MD5.HashToMD5Hex(text));
        Assert.Equal(expected, MD5.Md5Utf8String(text));
        Assert.Equal(expected, MD5.Md5String(text));
        var file = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds exactly the
            // bytes of the text.
            File.WriteAllText(file, text);
            Assert.Equal(expected, MD5.Md5File(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_file_that_cannot_be_read_raises_md5file_fail_with_the_cause()
    {
        var e = Assert.ThrowsAny<Exception>(() => MD5.Md5File(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
    }
}
