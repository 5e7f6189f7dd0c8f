using System.Globalization;
using System.Text;

/// <summary>Hexadecimal conversions of texts in a named character set and of byte arrays.</summary>
public static class Util_Hex
{
    static Util_Hex() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The bytes of <paramref name="s"/> in <paramref name="charset"/> as lower-case hex, one or two
    /// digits per byte (no leading zero), comma-separated when <paramref name="fenge"/>. A text of
    /// odd length gets a space appended first.
    /// </summary>
    public static string ToHex(string s, string charset, bool fenge)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(charset);
        if (s.Length % 2 != 0) s += " ";
        var bytes = Encoding.GetEncoding(charset).GetBytes(s);
        var sb = new StringBuilder(bytes.Length * 3);
        for (var i = 0; i < bytes.Length; i++)
        {
            sb.Append(bytes[i].ToString("X", CultureInfo.InvariantCulture));
            if (fenge && i != bytes.Length - 1) sb.Append(',');
        }
        return sb.ToString().ToLowerInvariant();
    }

    /// <summary>Reads hex pairs after dropping commas, line feeds, backslashes and spaces; <paramref name="charset"/> is not used.</summary>
    public static byte[] UnHex(string hex, string? charset)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var clean = hex.Replace(",", "").Replace("\n", "").Replace("\\", "").Replace(" ", "");
        if (clean.Length % 2 != 0) throw new ArgumentException("hex is not a valid number!", nameof(hex));
        var bytes = new byte[clean.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(clean.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                throw new ArgumentException("hex is not a valid hex number!", nameof(hex));
        }
        return bytes;
    }

    /// <summary>Reads hex pairs, high half first; a trailing odd digit is ignored. Upper-case digits are read too.</summary>
    public static byte[] HexToBytes(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(Digit(hex, i * 2) << 4 | Digit(hex, i * 2 + 1));
        return bytes;
    }

    /// <summary>Two lower-case digits per byte; "" for null.</summary>
    public static string BytesToHex(byte[]? bytes) => bytes is null ? "" : Convert.ToHexStringLower(bytes);

    private static int Digit(string hex, int at)
    {
        var c = hex[at];
        if (c is >= '0' and <= '9') return c - '0';
        if (c is >= 'a' and <= 'f') return c - 'a' + 10;
        if (c is >= 'A' and <= 'F') return c - 'A' + 10;
        throw new ArgumentException($"'{c}' at position {at} is not a hexadecimal digit.", nameof(hex));
    }
}
