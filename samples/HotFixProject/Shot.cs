using daFramework;

namespace HotFixProject;

/// <summary>
/// The setting QPNT_SAMPLE_SCREEN opens the game on one screen and holds it still, for pictures
/// of it: "loading", "menu", "settings" or "round", with "-he" for the right-to-left language
/// ("settings-he"). Held, the game reaches no server and its clock stands still once the screen
/// is up, so the same frame always shows the same picture. Unset, the game plays normally.
/// </summary>
internal static class Shot
{
    public const string Setting = "QPNT_SAMPLE_SCREEN";

    /// <summary>The screen to hold, or null when the game plays normally.</summary>
    public static string? Screen { get; private set; }

    public static bool Active => Screen is not null;

    /// <summary>The held screen's language: true for Hebrew.</summary>
    public static bool Hebrew { get; private set; }

    public static void Load()
    {
        var value = Environment.GetEnvironmentVariable(Setting);
        Screen = null;
        if (string.IsNullOrEmpty(value)) return;
        var parts = value.Split('-');
        if (parts[0] is not ("loading" or "menu" or "settings" or "round") || parts.Length > 2 || parts.Length == 2 && parts[1] != "he")
        {
            Loger.Warning($"[game] {Setting}='{value}' is not loading, menu, settings or round (with -he for Hebrew); playing normally.");
            return;
        }
        Screen = parts[0];
        // The held language is not stored: the player's own choice stays as it was.
        Hebrew = parts.Length == 2;
        Loger.Debug($"[game] holding the {value} screen");
    }

    /// <summary>Called when a screen is up: stops the game's clock if it is the held one.</summary>
    public static void Reached(string screen)
    {
        if (Screen != screen) return;
        da_update.TimeScale = 0f;
        Loger.Debug($"[game] {screen} screen held");
    }
}
