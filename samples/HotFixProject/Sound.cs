using daFramework;
using Manager;

namespace HotFixProject;

/// <summary>
/// Music and effects from "sound.ab" through the shell's audio manager. The switches live in the
/// host-mirrored preferences "music" and "sound" (0: on), which <see cref="AudioManager.InitSetAudio"/>
/// applies at the start. A toggle switches only its own side: applying both again would start the
/// music over.
/// </summary>
internal static class Sound
{
    public static bool MusicOn => da_PlayerPrefs.GetInt("music", 0) == 0;

    public static bool EffectsOn => da_PlayerPrefs.GetInt("sound", 0) == 0;

    /// <summary>Applies the stored switches and starts the music (heard only while it is switched on).</summary>
    public static void Start()
    {
        AudioManager.InitSetAudio();
        AudioManager.PlayMusic("music", 0.5f);
    }

    public static void Effect(string name) => AudioManager.PlayEffect(name, 0.8f, 0f, false);

    public static void ToggleMusic()
    {
        var on = !MusicOn;
        da_PlayerPrefs.SetInt("music", on ? 0 : 1);
        AudioManager.SetMusic(on);
        Loger.Debug($"[game] music {(on ? "on" : "off")}");
    }

    public static void ToggleEffects()
    {
        var on = !EffectsOn;
        da_PlayerPrefs.SetInt("sound", on ? 0 : 1);
        AudioManager.SetEffect(on);
        Loger.Debug($"[game] sound {(on ? "on" : "off")}");
    }
}
