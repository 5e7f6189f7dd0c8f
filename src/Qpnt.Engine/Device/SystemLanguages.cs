/*
 * Maps a culture or a typed text to one of a fixed set of English language names. Parse tries the
 * text as a name, then as a culture code through FromCulture, and throws when neither gives a
 * known language. FromCulture never fails for a language outside the table but returns Unknown, so
 * a default taken from the system cannot stop the start.
 */
using System.Globalization;

namespace Qpnt.Engine;

/// <summary>The user's language as the English name game code compares against ("English", "ChineseSimplified").</summary>
internal static class SystemLanguages
{
    internal const string Unknown = "Unknown";

    private static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
        // The invariant culture is what a C/POSIX locale gives; its texts are English.
        ["iv"] = "English",
    };

    /// <summary>
    /// Built from ByIsoCode, so it must stay below it: static fields are initialised in textual
    /// order.
    /// </summary>
    private static readonly HashSet<string> Names = new(
        ByIsoCode.Values.Concat(["Chinese", "ChineseSimplified", "ChineseTraditional", Unknown]), StringComparer.OrdinalIgnoreCase);

    public static string FromCulture(CultureInfo culture)
    {
        // Chinese is not in the table because its two-letter code does not tell the script.
        if (culture.TwoLetterISOLanguageName == "zh") return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        return ByIsoCode.GetValueOrDefault(culture.TwoLetterISOLanguageName, Unknown);
    }

    /// <summary>A language name (any case) or a culture code known to this system.</summary>
    public static string Parse(string value, string? origin)
    {
        // Returns the stored spelling, so "english" gives "English".
        if (Names.TryGetValue(value.Trim(), out var name)) return name;
        try
        {
            // With predefinedOnly a made-up code throws instead of yielding a culture; "de-AT"
            // gives "German".
            var mapped = FromCulture(CultureInfo.GetCultureInfo(value.Trim(), predefinedOnly: true));
            if (mapped != Unknown) return mapped;
        }
        catch (CultureNotFoundException)
        {
        }
        // Reached both for an unknown code and for a real culture whose language the table lacks,
        // such as "cy".
        throw new SettingsException("language", value, "a language name such as English or ChineseSimplified, or a culture code such as zh-CN", origin);
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        // Climbs the parents up to the invariant culture, whose name is empty; zh-CN gets there
        // without a match and counts as simplified.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
            if (c.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" || c.Name.StartsWith("zh-Hant-", StringComparison.Ordinal))
                return true;
        return false;
    }
}
