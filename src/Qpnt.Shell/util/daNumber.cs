namespace daFramework;

/// <summary>
/// A number kept as its decimal text, for values too large for the machine types. Addition of
/// two non-negative integers is digit by digit with the digit-pair table; other forms give "0".
/// </summary>
public sealed class daNumber
{
    /// <summary>The value as decimal text; "0" for an empty one.</summary>
    public string strNum;

    /// <summary>For every digit pair "ab" the decimal text of a + b ("19" gives "10").</summary>
    public readonly Dictionary<string, string> add_dict = new(100);

    /// <summary>The number <paramref name="num"/> as decimal text; an empty text is "0". The text is not checked here.</summary>
    public daNumber(string num)
    {
        ArgumentNullException.ThrowIfNull(num);
        for (var a = 0; a < 10; a++)
            for (var b = 0; b < 10; b++)
                add_dict[$"{a}{b}"] = (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);
        strNum = num.Length == 0 ? "0" : num;
    }

    /// <summary>The sum of two non-negative decimal integers; "0" when either is not one.</summary>
    public static daNumber operator +(daNumber x, daNumber y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        if (!IsDigits(x.strNum) || !IsDigits(y.strNum)) return new daNumber("0");
        var a = x.strNum;
        var b = y.strNum;
        var digits = new char[Math.Max(a.Length, b.Length) + 1];
        var carry = 0;
        for (int i = a.Length - 1, j = b.Length - 1, k = digits.Length - 1; k >= 0; i--, j--, k--)
        {
            var da = i >= 0 ? a[i] : '0';
            var db = j >= 0 ? b[j] : '0';
            var sum = int.Parse(x.add_dict[string.Concat(da, db)], System.Globalization.CultureInfo.InvariantCulture) + carry;
            digits[k] = (char)('0' + sum % 10);
            carry = sum / 10;
        }
        var text = new string(digits).TrimStart('0');
        return new daNumber(text);
    }

    /// <summary>Negation is not defined on the text form: there is no result.</summary>
    public static daNumber? operator -(daNumber x) => null;

    /// <summary>Subtraction is not defined on the text form: there is no result.</summary>
    public static daNumber? operator -(daNumber x, daNumber y) => null;

    /// <summary>The decimal text, <see cref="strNum"/>.</summary>
    public override string ToString() => strNum;

    private static bool IsDigits(string s) => s.Length > 0 && s.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0;
}
