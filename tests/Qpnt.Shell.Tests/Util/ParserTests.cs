/*
 * Checks how da_Parser turns text into numbers: which culture reads it, how it is cut or limited
 * to the target type, and what unreadable text gives.
 */
using System.Globalization;
using daFramework;

namespace Qpnt.Shell.Tests.Util;

public sealed class ParserTests
{
    /// <summary>
    /// The -0.25 row proves the order: a German device alone would take the point as a group
    /// separator and read -25.
    /// </summary>
    [Theory]
    [InlineData(" 1.5e3 ", "en-US", 1500.0)]
    [InlineData("-0.25", "de-DE", -0.25)]
    [InlineData("1,5", "de-DE", 1.5)] // the fallback reads the device's decimal comma
    [InlineData("1,5", "en-US", 15.0)] // an English device takes the comma as a group separator
    public void Text_reads_with_the_fixed_culture_first_then_the_device_culture(string text, string device, double expected)
    {
        // The culture is restored in the finally block, so a failed assertion cannot change how
        // later code on this thread reads numbers.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(device);
        try
        {
            Assert.Equal(expected, da_Parser.toDouble(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// -2.9 gives -2, not the -3 of rounding down, and 1e12 stops at the largest int.
    /// </summary>
    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-2.9", -2)]
    [InlineData("1e12", int.MaxValue)]
    public void toInt_cuts_toward_zero(string text, int expected) => Assert.Equal(expected, da_Parser.toInt(text));

    [Fact]
    public void Unreadable_text_logs_and_gives_zero_and_long_goes_through_double()
    {
        using var engine = new ShellEngine(withScheduler: false) { ExpectErrors = true };
        Assert.Equal(0, da_Parser.toInt("abc"));
        Assert.Equal(0L, da_Parser.toLong(null));
        Assert.Equal(0f, da_Parser.toFloat(""));
        Assert.Equal(new[] { "Double格式转换失败:abc", "Double格式转换失败:", "Double格式转换失败:" }, engine.Lines(LogLevel.Error));
        // A double cannot hold 2 to the power 53 plus 1, so the last digit falls from 3 to 2; 1e30
        // stops at the largest long.
        Assert.Equal(9007199254740992L, da_Parser.toLong("9007199254740993"));
        Assert.Equal(long.MaxValue, da_Parser.toLong("1e30"));
    }
}
