using daFramework;

namespace HotFixProject;

/// <summary>
/// The game's two languages: English, and Hebrew as the right-to-left one. The engine lays text
/// out left to right, so Hebrew texts are kept in reading order here and turned into the order
/// they are drawn in (<see cref="Drawn"/>); the mirroring components flip the layout itself.
/// </summary>
internal static class Lang
{
    /// <summary>The preference holding the language: "en" or "he".</summary>
    public const string Key = "lang";

    public static bool Rtl { get; private set; }

    /// <summary>The stored language; the mirroring components made from now on take its direction.</summary>
    public static void Load()
    {
        Rtl = Shot.Active ? Shot.Hebrew : da_PlayerPrefs.GetString(Key, "en") == "he";
        da_leftToRight.SetLR(!Rtl);
    }

    /// <summary>Switches the language, keeps it in the preferences and mirrors every registered component.</summary>
    public static void Set(bool rtl)
    {
        Rtl = rtl;
        if (!Shot.Active) da_PlayerPrefs.SetString(Key, rtl ? "he" : "en");
        da_leftToRight.SetLR(!rtl);
    }

    public static string Title => T("Tap Rush", "הקשה מהירה");
    public static string Settings => T("Settings", "הגדרות");
    public static string OtherLanguage => Rtl ? "English" : Drawn("עברית");
    public static string Best => T("Best", "שיא");
    public static string Play => T("Play", "שחק");
    public static string Close => T("Close", "סגור");
    public static string Hint => T("Tap Play to start!", "הקש שחק כדי להתחיל!");
    public static string Loading => T("Loading…", "טוען…");
    public static string Updating => T("Updating…", "מעדכן…");
    public static string Music(bool on) => on ? T("Music: on", "מוזיקה: פועלת") : T("Music: off", "מוזיקה: כבויה");
    public static string Sound(bool on) => on ? T("Sound: on", "צלילים: פועלים") : T("Sound: off", "צלילים: כבויים");
    public static string Language => Rtl ? Drawn("שפה: עברית") : "Language: English";

    /// <summary>The rich-text line: <paramref name="picture"/> is a da_Text image block, kept whole.</summary>
    public static string Rich(string picture) =>
        Rtl ? Drawn("לפני שהזמן נגמר!") + " " + picture + " " + Drawn("הקש על") : "Tap the " + picture + " before time runs out!";

    /// <summary>The emoji line; keys such as "[smile]" are drawn from the emoji atlas.</summary>
    public static string Emoji => Rtl ? "[star] [heart] [smile] " + Drawn("תהנו") : "Have fun [smile] [heart] [star]";

    private static string T(string english, string hebrew) => Rtl ? Drawn(hebrew) : english;

    // Right-to-left text drawn by a left-to-right layout: the characters in reverse.
    private static string Drawn(string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }
}
