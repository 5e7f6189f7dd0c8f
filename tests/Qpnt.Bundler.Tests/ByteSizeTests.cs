/*
 * Pins the text ByteSize.Text gives around the unit changes: at most one decimal, no trailing
 * ".0", and negatives shown as zero; 10188 / 1024 is 9.949, hence "9.9 KB".
 */
namespace Qpnt.Bundler.Tests;

public sealed class ByteSizeTests
{
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(719, "719 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1024, "1 KB")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(10188, "9.9 KB")]
    // Rounding carries into the next unit: not "10.0 KB" nor "1024 KB".
    [InlineData(10230, "10 KB")]
    [InlineData(512 * 1024, "512 KB")]
    [InlineData(1024 * 1024 - 300, "1 MB")]
    [InlineData(1468006, "1.4 MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3 GB")]
    [InlineData(-5, "0 B")]
    public void A_size_reads_as_people_write_it(long bytes, string expected) => Assert.Equal(expected, ByteSize.Text(bytes));
}
