using System.Globalization;

namespace daFramework;

/// <summary>
/// Decimal text to numbers without exceptions and without depending on the device's language:
/// first the en-US conventions, then the device's own culture, else a logged 0.
/// </summary>
public static class da_Parser
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The number in <paramref name="number"/>: read with en-US conventions, else the device's culture (thousands separators allowed); 0, with an error logged, for null or text that is no number.</summary>
    public static double toDouble(string? number)
    {
        if (double.TryParse(number, NumberStyles.Float, EnUs, out var value)) return value;
        if (double.TryParse(number, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value)) return value;
        Loger.Error("Double格式转换失败:" + number);
        return 0;
    }

    /// <summary>Goes through the double value and cuts toward zero; values beyond the int range give its nearest end.</summary>
    public static int toInt(string? number) => (int)Math.Clamp(Math.Truncate(toDouble(number)), int.MinValue, int.MaxValue);

    /// <summary>Goes through the double value, so integers beyond 2^53 lose their low digits.</summary>
    public static long toLong(string? number)
    {
        var d = Math.Truncate(toDouble(number));
        // 2^63 is exactly representable; anything at or above it does not fit.
        if (d >= 9223372036854775808.0) return long.MaxValue;
        if (d < long.MinValue) return long.MinValue;
        return (long)d;
    }

    /// <summary>Goes through the double value and rounds to the nearest float; 0 for text that is no number.</summary>
    public static float toFloat(string? number) => (float)toDouble(number);
}
