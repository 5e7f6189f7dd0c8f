using System.Globalization;

namespace Qpnt.Bundler;

/// <summary>Sizes as people read them in messages and progress (512 KB, 1.4 MB); files.txt keeps its own exact form.</summary>
public static class ByteSize
{
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB"];

    /// <summary><paramref name="bytes"/> in the largest unit (of 1024) that keeps it at 1 or more: one decimal below 10, whole above.</summary>
    public static string Text(double bytes)
    {
        if (double.IsNaN(bytes) || bytes < 0) bytes = 0;
        var unit = 0;
        // Rounded first, so 1023.6 KB reads "1 MB", not "1024 KB".
        while (unit < Units.Length - 1 && Math.Round(bytes) >= 1024)
        {
            bytes /= 1024;
            unit++;
        }
        var text = unit > 0 && bytes < 9.95 ? bytes.ToString("0.#", CultureInfo.InvariantCulture) : Math.Round(bytes).ToString("0", CultureInfo.InvariantCulture);
        return $"{text} {Units[unit]}";
    }
}
